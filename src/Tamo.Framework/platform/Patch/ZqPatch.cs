using System.ComponentModel;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Tamo.Framework;

/// <summary>The progress callback of archive extraction: entries done, entries in all, the entry's name.</summary>
public delegate void EVENT_PROGRESS_FUNC(int p1, int p2, string FileName);

/// <summary>
/// The patch library "zqpatch": decryption (<see cref="ZqCipher"/>), binary patches (<see cref="ZqDelta"/>)
/// and zip archives, behind entry points that return a status (0 is success) and keep the last error
/// text. Memory it hands out is held under a handle until <see cref="zq_decrypt_freemem"/>.
/// </summary>
public static class ZqPatch
{
    public const int OK = 0;
    public const int ERR_ARGUMENT = -1;
    public const int ERR_IO = -2;
    public const int ERR_KEY_OR_DATA = -3;
    public const int ERR_FORMAT = -4;
    public const int ERR_NOT_FOUND = -5;
    public const int ERR_BUFFER = -6;
    public const int UNZIP_DONE = 1;

    private static readonly object _gate = new();
    private static readonly Dictionary<long, byte[]> _memory = [];
    private static readonly Dictionary<long, ZqArchive> _archives = [];
    private static long _nextHandle;
    private static string _error = "";
    private static string _unzipError = "";

    public static int zq_decrypt(string UserKey, byte[] In, int InLen, byte[] Out, ref int OutLen)
    {
        if (In == null || Out == null || InLen < 0 || InLen > In.Length) return Fail(ERR_ARGUMENT, "bad input buffer");
        byte[]? plain = ZqCipher.Decrypt(UserKey, In.AsSpan(0, InLen));
        if (plain == null) return Fail(ERR_KEY_OR_DATA, "wrong key or damaged data");
        if (plain.Length > OutLen || plain.Length > Out.Length) return Fail(ERR_BUFFER, $"output needs {plain.Length} bytes");
        plain.CopyTo(Out, 0);
        OutLen = plain.Length;
        return OK;
    }

    /// <summary>Seals bytes for <see cref="zq_decrypt"/>; used by the content tools.</summary>
    public static byte[] zq_encrypt(string UserKey, byte[] In) => ZqCipher.Encrypt(UserKey, In);

    public static long zq_decrypt_file2mem(string UserKey, string FileName, out int Retval)
    {
        byte[]? data = ReadFile(FileName, out Retval);
        return data == null ? 0 : DecryptToMemory(UserKey, data, out Retval);
    }

    public static long zq_decrypt_file2memEx(string UserKey, long ZipPtr, string FileName, out int Retval)
    {
        ZqArchive? archive = Archive(ZipPtr);
        if (archive == null) { Retval = Fail(ERR_ARGUMENT, "no such archive"); return 0; }
        byte[]? data = archive.Read(FileName, true, out string? error);
        if (data == null) { Retval = Fail(ERR_NOT_FOUND, error!); return 0; }
        return DecryptToMemory(UserKey, data, out Retval);
    }

    /// <summary>The bytes held under a handle the library handed out (empty when there is none).</summary>
    public static byte[] zq_readmem(long Mem)
    {
        lock (_gate) return _memory.GetValueOrDefault(Mem) ?? [];
    }

    public static void zq_decrypt_freemem(long Mem)
    {
        lock (_gate) _memory.Remove(Mem);
    }

    public static int patch_file(string OldFileName, string NewFileName, string PatchFileName) =>
        Patch(OldFileName, NewFileName, PatchFileName, null);

    public static int patch_encfile(string OldFileName, string NewFileName, string PatchFileName, string UserKey) =>
        Patch(OldFileName, NewFileName, PatchFileName, UserKey);

    /// <summary>Writes a patch that turns the old file into the new one; used by the content tools.</summary>
    public static int zq_makepatch(string OldFileName, string NewFileName, string PatchFileName)
    {
        byte[]? old = ReadFile(OldFileName, out int status);
        if (old == null) return status;
        byte[]? updated = ReadFile(NewFileName, out status);
        if (updated == null) return status;
        if (!LocalPathGuard.TryWritePath(PatchFileName, "zq_makepatch", out PatchFileName)) return Fail(ERR_ARGUMENT, "the patch file is outside the game's folders");
        try
        {
            File.WriteAllBytes(PatchFileName, ZqDelta.Create(old, updated));
            return OK;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Fail(ERR_IO, e.Message);
        }
    }

    /// <summary>Starts a program: the first word of the command line is the program, the rest its arguments. No shell is involved.</summary>
    [HiddenFromScripts]
    public static int zq_createprocess(string commandline)
    {
        string[] words = SplitCommandLine(commandline ?? "");
        if (words.Length == 0) return Fail(ERR_ARGUMENT, "empty command line");
        try
        {
            var info = new ProcessStartInfo(words[0]) { UseShellExecute = false };
            foreach (string w in words.Skip(1)) info.ArgumentList.Add(w);
            using Process? p = Process.Start(info);
            return p == null ? Fail(ERR_IO, "the process did not start") : OK;
        }
        catch (Win32Exception e)
        {
            return Fail(ERR_IO, e.Message);
        }
    }

    public static string geterror_msg()
    {
        lock (_gate) return _error;
    }

    public static string zq_unzip_get_errmsg()
    {
        lock (_gate) return _unzipError;
    }

    /// <summary>Opens a zip archive for reading and extraction into <paramref name="DestDir"/>. A password means the
    /// archive file is sealed with <see cref="ZqCipher"/> under it. Returns the handle, 0 on failure.</summary>
    public static long zq_unzip_init(string FileName, string DestDir, string PassWord, int BufferSize, bool IsPreLoadMap)
    {
        if (!LocalPathGuard.TryWritePath(string.IsNullOrEmpty(DestDir) ? "." : DestDir, "zq_unzip_init", out DestDir)) { UnzipFail("the destination is outside the game's folders"); return 0; }
        byte[]? data = ReadFile(FileName, out int status);
        if (data == null) { UnzipFail(geterror_msg()); return 0; }
        if (!string.IsNullOrEmpty(PassWord))
        {
            data = ZqCipher.Decrypt(PassWord, data);
            if (data == null) { UnzipFail("wrong password or damaged archive"); return 0; }
        }
        try
        {
            var archive = new ZqArchive(new ZipArchive(new MemoryStream(data), ZipArchiveMode.Read), DestDir ?? "", IsPreLoadMap);
            lock (_gate)
            {
                long p = ++_nextHandle;
                _archives[p] = archive;
                return p;
            }
        }
        catch (InvalidDataException e)
        {
            UnzipFail("not a zip archive: " + e.Message);
            return 0;
        }
    }

    /// <summary>Sets how many entries each <see cref="zq_unzip_next"/> extracts.</summary>
    public static int zq_unzip_init_next(long P, int Count)
    {
        ZqArchive? archive = Archive(P);
        if (archive == null || Count <= 0) return UnzipFail("bad archive handle or count");
        archive.Batch = Count;
        return OK;
    }

    /// <summary>Extracts the next batch of entries; 0 while entries remain, <see cref="UNZIP_DONE"/> when all are out, negative on error.</summary>
    public static int zq_unzip_next(long P, EVENT_PROGRESS_FUNC? CallBack)
    {
        ZqArchive? archive = Archive(P);
        if (archive == null) return UnzipFail("bad archive handle");
        string? error = archive.ExtractNext(CallBack);
        if (error != null) return UnzipFail(error);
        return archive.Done ? UNZIP_DONE : OK;
    }

    public static void zq_unzip_cleanup(long P)
    {
        ZqArchive? archive;
        lock (_gate)
        {
            if (!_archives.Remove(P, out archive)) return;
        }
        archive.Dispose();
    }

    /// <summary>The entry's index, or -1.</summary>
    public static int zq_unzip_find(long P, string FileName, bool isCaseSensitivity) => Archive(P)?.Find(FileName, isCaseSensitivity) ?? -1;

    /// <summary>An entry handle for ranged reads (its index + 1), 0 when there is no such entry.</summary>
    public static long zq_unzipfile_init(long P, string FileName, bool isCaseSensitivity, out long FileSize)
    {
        FileSize = 0;
        ZqArchive? archive = Archive(P);
        int index = archive?.Find(FileName, isCaseSensitivity) ?? -1;
        if (index < 0) { UnzipFail($"no entry {FileName}"); return 0; }
        FileSize = archive!.Length(index);
        return index + 1;
    }

    public static int zq_unzipfile_mem(long P, long pFile, long StartIndex, int DataSize, out long Out, out int OutLen)
    {
        Out = 0;
        OutLen = 0;
        ZqArchive? archive = Archive(P);
        if (archive == null || pFile <= 0) return UnzipFail("bad archive or entry handle");
        byte[]? range = archive.ReadRange((int)(pFile - 1), StartIndex, DataSize, out string? error);
        if (range == null) return UnzipFail(error!);
        Out = Hold(range);
        OutLen = range.Length;
        return OK;
    }

    public static int zq_unzip2mem(long P, string FileName, out long Out, out int OutLen)
    {
        Out = 0;
        OutLen = 0;
        ZqArchive? archive = Archive(P);
        if (archive == null) return UnzipFail("bad archive handle");
        byte[]? data = archive.Read(FileName, true, out string? error);
        if (data == null) return UnzipFail(error!);
        Out = Hold(data);
        OutLen = data.Length;
        return OK;
    }

    private static long DecryptToMemory(string key, byte[] data, out int retval)
    {
        byte[]? plain = ZqCipher.Decrypt(key, data);
        if (plain == null) { retval = Fail(ERR_KEY_OR_DATA, "wrong key or damaged data"); return 0; }
        retval = OK;
        return Hold(plain);
    }

    private static int Patch(string oldFile, string newFile, string patchFile, string? key)
    {
        byte[]? patch = ReadFile(patchFile, out int status);
        if (patch == null) return status;
        if (key != null && (patch = ZqCipher.Decrypt(key, patch)) == null) return Fail(ERR_KEY_OR_DATA, "wrong key or damaged patch");
        byte[]? old = ReadFile(oldFile, out status);
        if (old == null) return status;
        if (!LocalPathGuard.TryWritePath(newFile, "patch_file", out newFile)) return Fail(ERR_ARGUMENT, "the new file is outside the game's folders");
        try
        {
            byte[] result = ZqDelta.Apply(old, patch);
            // Written beside the target first, so a failure never leaves half a file under its name.
            string temp = newFile + ".patching";
            File.WriteAllBytes(temp, result);
            File.Move(temp, newFile, overwrite: true);
            return OK;
        }
        catch (InvalidDataException e)
        {
            return Fail(ERR_FORMAT, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(ERR_IO, e.Message);
        }
    }

    private static byte[]? ReadFile(string path, out int status)
    {
        if (!LocalPathGuard.TryReadPath(path, "ZqPatch", out path))
        {
            status = Fail(ERR_ARGUMENT, "the file is outside the game's folders");
            return null;
        }
        try
        {
            status = OK;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            status = Fail(e is FileNotFoundException or DirectoryNotFoundException ? ERR_NOT_FOUND : ERR_IO, e.Message);
            return null;
        }
    }

    private static long Hold(byte[] bytes)
    {
        lock (_gate)
        {
            long h = ++_nextHandle;
            _memory[h] = bytes;
            return h;
        }
    }

    private static ZqArchive? Archive(long p)
    {
        lock (_gate) return _archives.GetValueOrDefault(p);
    }

    private static int Fail(int status, string message)
    {
        lock (_gate) _error = message;
        return status;
    }

    private static int UnzipFail(string message)
    {
        lock (_gate) _unzipError = _error = message;
        return ERR_FORMAT;
    }

    private static string[] SplitCommandLine(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, any = false;
        foreach (char c in line)
        {
            if (c == '"') { quoted = !quoted; any = true; }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any) words.Add(word.ToString());
                word.Clear();
                any = false;
            }
            else { word.Append(c); any = true; }
        }
        if (any) words.Add(word.ToString());
        return [.. words];
    }
}
