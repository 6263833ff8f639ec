/*
 * Forwards decrypt, patch and unzip calls to ZqPatch, and adds wrappers that return managed
 * strings or fill a caller's array. Calls that yield memory return it as a long handle; the
 * wrappers read it with zq_readmem and then release it with zq_decrypt_freemem, so their callers
 * never hold one. zq_decrypt_mem works differently: it passes its data through two static buffers
 * that are kept between calls and have no lock.
 */
using System.Text;

namespace Tamo.Framework;

/// <summary>
/// The patch library's entry points and the wrappers the scripts use. The library is managed code
/// (<see cref="ZqPatch"/>) with the entry points of its native form, so every platform gets the same
/// ciphers and formats without a native build.
/// </summary>
public static class PatchDLL
{
    public const string zqPathDLL = "zqpatch";

    /// <summary>
    /// Shared by successive zq_decrypt_mem calls and only ever grown, so either buffer may be
    /// longer than the current data and hold bytes of an earlier call past its end; lengths must
    /// travel separately.
    /// </summary>
    private static byte[] _inBuffer = [];
    private static byte[] _outBuffer = [];

    public static int zq_decrypt(string UserKey, byte[] In, int InLen, byte[] Out, ref int OutLen) => ZqPatch.zq_decrypt(UserKey, In, InLen, Out, ref OutLen);
    /// <summary>
    /// On a Retval of 0 the caller owns the returned handle and must release it with
    /// zq_decrypt_freemem.
    /// </summary>
    public static long zq_decrypt_file2mem(string UserKey, string FileName, out int Retval) => ZqPatch.zq_decrypt_file2mem(UserKey, FileName, out Retval);
    public static long zq_decrypt_file2memEx(string UserKey, long ZipPtr, string FileName, out int Retval) => ZqPatch.zq_decrypt_file2memEx(UserKey, ZipPtr, FileName, out Retval);
    public static void zq_decrypt_freemem(long Mem) => ZqPatch.zq_decrypt_freemem(Mem);
    public static int patch_file(string OldFileName, string NewFileName, string PatchFileName) => ZqPatch.patch_file(OldFileName, NewFileName, PatchFileName);
    public static int patch_encfile(string OldFileName, string NewFileName, string PatchFileName, string UserKey) => ZqPatch.patch_encfile(OldFileName, NewFileName, PatchFileName, UserKey);

    /// <summary>Starts a program from native code. Never pass it text that came with downloaded content.</summary>
    [HiddenFromScripts]
    public static int zq_createprocess(string commandline) => ZqPatch.zq_createprocess(commandline);

    public static string geterror_msg() => ZqPatch.geterror_msg();
    public static string zq_unzip_get_errmsg() => ZqPatch.zq_unzip_get_errmsg();
    public static long zq_unzip_init(string FileName, string DestDir, string PassWord, int BufferSize, bool IsPreLoadMap) => ZqPatch.zq_unzip_init(FileName, DestDir, PassWord, BufferSize, IsPreLoadMap);
    public static int zq_unzip_init_next(long P, int Count) => ZqPatch.zq_unzip_init_next(P, Count);
    public static void zq_unzip_cleanup(long P) => ZqPatch.zq_unzip_cleanup(P);
    public static int zq_unzip_next(long P, EVENT_PROGRESS_FUNC? CallBack) => ZqPatch.zq_unzip_next(P, CallBack);
    public static int zq_unzip_find(long P, string FileName, bool isCaseSensitivity) => ZqPatch.zq_unzip_find(P, FileName, isCaseSensitivity);
    public static long zq_unzipfile_init(long P, string FileName, bool isCaseSensitivity, out long FileSize) => ZqPatch.zq_unzipfile_init(P, FileName, isCaseSensitivity, out FileSize);
    public static int zq_unzipfile_mem(long P, long pFile, long StartIndex, int DataSize, out long Out, out int OutLen) => ZqPatch.zq_unzipfile_mem(P, pFile, StartIndex, DataSize, out Out, out OutLen);
    public static int zq_unzip2mem(long P, string FileName, out long Out, out int OutLen) => ZqPatch.zq_unzip2mem(P, FileName, out Out, out OutLen);

    /// <summary>Grows the two shared buffers to at least <paramref name="size"/> bytes.</summary>
    public static void realloc_buffmem(int size)
    {
        // Growing replaces the array without copying, so old contents are lost; call this before
        // filling the input buffer.
        if (_inBuffer.Length < size) _inBuffer = new byte[size];
        if (_outBuffer.Length < size) _outBuffer = new byte[size];
    }

    public static void free_allmem()
    {
        // Drops the references only; the next zq_decrypt_mem allocates again through
        // realloc_buffmem.
        _inBuffer = [];
        _outBuffer = [];
    }

    /// <summary>Decrypts <paramref name="TextLen"/> bytes of <paramref name="EncryptText"/> from <paramref name="StartIndex"/>; none on failure. One thread at a time.</summary>
    public static string? zq_decrypt_mem(string UserKey, byte[] EncryptText, int StartIndex, int TextLen)
    {
        // Subtracting TextLen instead of adding it to StartIndex keeps the test from overflowing.
        // With 100 bytes and a TextLen of 20, start 80 passes and 81 is refused.
        if (EncryptText == null || StartIndex < 0 || TextLen < 0 || StartIndex > EncryptText.Length - TextLen)
        {
            GameDebug.LogError?.Invoke("zq_decrypt_mem: the range is outside the data");
            return null;
        }
        realloc_buffmem(TextLen + 10);
        Array.Copy(EncryptText, StartIndex, _inBuffer, 0, TextLen);
        // Goes in as the output buffer's capacity and comes back as the count of decrypted bytes,
        // which bounds the text decoded below.
        int outLen = _outBuffer.Length;
        if (zq_decrypt(UserKey, _inBuffer, TextLen, _outBuffer, ref outLen) != 0) return null;
        return Encoding.UTF8.GetString(_outBuffer, 0, outLen);
    }

    public static string zq_decrypt_file(string UserKey, string FileName)
    {
        // A failure gives an empty string without logging, so callers can't tell it from an empty
        // file; zq_decrypt_mem returns null instead.
        long mem = zq_decrypt_file2mem(UserKey, FileName, out int retval);
        return retval != 0 ? string.Empty : TakeText(mem);
    }

    public static string zq_decrypt_fileEx(string UserKey, long ZipPtr, string FileName)
    {
        long mem = zq_decrypt_file2memEx(UserKey, ZipPtr, FileName, out int retval);
        if (retval != 0)
        {
            // The library's message is read right after the failing call, before another call
            // could replace it.
            GameDebug.LogError?.Invoke(string.Format("zq_decrypt_fileEx err = {0}", geterror_msg()));
            return string.Empty;
        }
        return TakeText(mem);
    }

    public static string zq_unzip_mem(long P, string PassWord, string FileName)
    {
        // On a nonzero code the handle is neither read nor released; on 0 TakeText does both.
        int code = zq_unzip2mem(P, FileName, out long mem, out int length);
        if (code != 0)
        {
            GameDebug.LogError?.Invoke(string.Format("zq_unzip_mem code = {0}", code));
            return string.Empty;
        }
        string text = TakeText(mem);
        // The entry's content may be secret: its size is logged, not the text.
        GameDebug.LogError?.Invoke(string.Format("---zq_unzip_mem code = {0} result = {1} bytes", code, length));
        return text;
    }

    public static int zq_unzipfile_membyte(long P, long pFile, long StartIndex, int DataSize, byte[] OutBuf, int Offset)
    {
        // Returns the number of bytes written at Offset, or -1 when the read fails or the chunk
        // does not fit.
        if (zq_unzipfile_mem(P, pFile, StartIndex, DataSize, out long mem, out int outLen) != 0) return -1;
        byte[] bytes = ZqPatch.zq_readmem(mem);
        // Released before the buffer check, so the early return below leaves no handle behind.
        zq_decrypt_freemem(mem);
        // A 30-byte chunk fits a 100-byte buffer at offset 70, but offset 71 gives -1 and writes
        // nothing.
        if (OutBuf == null || Offset < 0 || Offset > OutBuf.Length - outLen)
        {
            GameDebug.LogError?.Invoke("zq_unzipfile_membyte: the output buffer is too small");
            return -1;
        }
        bytes.CopyTo(OutBuf, Offset);
        return outLen;
    }

    public static int zq_unzip_next_wrap(long P, EVENT_PROGRESS_FUNC? function) => zq_unzip_next(P, function);

    public static string geterror_msg_wrap() => geterror_msg();

    public static string zq_unzip_get_errmsg_wrap() => zq_unzip_get_errmsg();

    private static string TakeText(long mem)
    {
        // Decodes into a managed string before the release, as the handle must not be read
        // afterwards. Call it once per handle, and only after a success code.
        string text = Encoding.UTF8.GetString(ZqPatch.zq_readmem(mem));
        zq_decrypt_freemem(mem);
        return text;
    }
}
