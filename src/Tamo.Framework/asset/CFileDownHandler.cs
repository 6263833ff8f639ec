using System.Security.Cryptography;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Streams a response body into "{target}.downloading" and moves it over the target only when the body is
/// complete (its size is checked when the server announced a length; a chunked answer has none) and, for a
/// bundle file "{name}_{md5}.ab", its MD5 equals the digest in its name (the server row's). Any other target
/// is checked by size alone.
/// Runs on the request's transfer thread, so the digest never costs the main thread. Anything else deletes
/// the temporary file and leaves the target as it was.
/// </summary>
public class CFileDownHandler : WebReceiveHandler
{
    public const int BufferSize = 1048576;
    private static readonly Stack<byte[]> _LocalBuffer = new();

    private readonly string _SaveFileName;
    private readonly string _TempFileName;
    private readonly string? _expectedMD5;
    // -1 until the server announces a length; a chunked answer never does.
    private long _TotalLength = -1;
    private long _TotalReceived;
    private FileStream? _SaveFile;
    private byte[]? _Buffer;
    private IncrementalHash? _digest;
    private volatile string? _failure;
    private volatile bool _saved;

    public CFileDownHandler(string saveFileName, byte[] buffer) : base(buffer)
    {
        // A refused target takes no data: the transfer fails before a byte is written.
        if (!LocalPathGuard.TryWritePath(saveFileName, "CFileDownHandler", out string guarded))
            _failure = "the target path is outside the game's folders";
        else
            saveFileName = guarded;
        _SaveFileName = saveFileName;
        _TempFileName = saveFileName + ".downloading";
        _Buffer = buffer;
        _expectedMD5 = ExpectedMD5Of(saveFileName);
    }

    /// <summary>True once the complete, checked file replaced the target.</summary>
    public bool Saved => _saved;

    /// <summary>Why the file was not saved, or null.</summary>
    public string? Failure => _failure;

    /// <summary>The digest a bundle file name carries: "{name}_{md5}.{ext}" with 32 hexadecimal digits.</summary>
    public static string? ExpectedMD5Of(string path)
    {
        string file = Path.GetFileNameWithoutExtension(path);
        int cut = file.LastIndexOf('_');
        if (cut < 0) return null;
        string md5 = file[(cut + 1)..];
        return md5.Length == 32 && md5.All(Uri.IsHexDigit) ? md5 : null;
    }

    public static byte[] GetBuffer()
    {
        lock (_LocalBuffer)
            if (_LocalBuffer.Count > 0)
                return _LocalBuffer.Pop();
        return new byte[BufferSize];
    }

    public static void PutBuffer(byte[] buffer)
    {
        lock (_LocalBuffer) _LocalBuffer.Push(buffer);
    }

    public static void ClearBuffer()
    {
        lock (_LocalBuffer) _LocalBuffer.Clear();
    }

    public override void ReceiveContentLength(long length) => _TotalLength = length;

    public override bool ReceiveData(byte[] data, int length)
    {
        if (_failure != null)
            return false;
        if (length == 0)
        {
            CompleteContent();
            return true;
        }
        try
        {
            if (_SaveFile == null)
            {
                string? folder = Path.GetDirectoryName(_TempFileName);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                _SaveFile = new FileStream(_TempFileName, FileMode.Create, FileAccess.Write, FileShare.None);
                _digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            }
            _SaveFile.Write(data, 0, length);
            _digest!.AppendData(data, 0, length);
            _TotalReceived += length;
            return true;
        }
        catch (Exception e)
        {
            GameDebug.LogError?.Invoke(e.Message);
            _failure = e.Message;
            Discard();
            return false;
        }
    }

    public override void CompleteContent()
    {
        if (_SaveFile == null)
            return;
        try
        {
            _SaveFile.Flush();
            _SaveFile.Dispose();
            _SaveFile = null;
            string md5 = Convert.ToHexStringLower(_digest!.GetHashAndReset());
            if (_TotalLength >= 0 && _TotalReceived != _TotalLength)
                _failure = $"size not right: received {_TotalReceived} of {_TotalLength} bytes";
            else if (_expectedMD5 != null && !string.Equals(md5, _expectedMD5, StringComparison.OrdinalIgnoreCase))
                _failure = $"MD5 mismatch: got {md5}, listed {_expectedMD5}";
            if (_failure != null)
            {
                Discard();
                return;
            }
            File.Move(_TempFileName, _SaveFileName, overwrite: true);
            _saved = true;
        }
        catch (Exception e)
        {
            GameDebug.LogError?.Invoke(e.Message);
            _failure = e.Message;
            Discard();
        }
    }

    private void Discard()
    {
        _SaveFile?.Dispose();
        _SaveFile = null;
        try
        {
            if (File.Exists(_TempFileName))
                File.Delete(_TempFileName);
        }
        catch (IOException e)
        {
            GameDebug.LogError?.Invoke(e.Message);
        }
    }

    public override float GetProgress() => _TotalLength <= 0 ? 0f : (float)_TotalReceived / _TotalLength;

    public override byte[]? GetData() => null;

    public override string? GetText() => null;

    /// <summary>Returns the buffer to the pool; a transfer that never completed leaves no temporary file behind.</summary>
    public override void Release()
    {
        if (!_saved)
        {
            _failure ??= "transfer did not complete";
            Discard();
        }
        _digest?.Dispose();
        _digest = null;
        if (_Buffer != null)
        {
            PutBuffer(_Buffer);
            _Buffer = null;
        }
    }
}
