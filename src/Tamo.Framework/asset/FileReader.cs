using System.Collections;
using System.Globalization;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>Reads local files, files of the read-only asset folder and server files for the start-up and update flows.</summary>
public class FileReader
{
    /// <summary>A cache-defeating query: "time=" and the seconds since 1970-01-01 UTC with a fraction.</summary>
    public string GetTimeParam() =>
        "time=" + (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Calls back with the file's bytes, or with none after logging the failure. With blApk the file is
    /// read through a web request (the path may be a folder path with a query, or an address); otherwise
    /// it is a local file, read at once.
    /// </summary>
    public IEnumerator ReadFileBytes(string strFilePath, bool blApk, BaseAction<byte[]?>? callBack)
    {
        GameDebug.Log?.Invoke($"ReadFileBytes path={strFilePath} apk={(blApk ? "True" : "False")}");
        if (!blApk)
        {
            callBack?.Invoke(ReadLocalBytes(strFilePath));
            yield break;
        }
        if (!LocalPathGuard.TryReadAddress(strFilePath, "ReadFileBytes", out string url))
        {
            callBack?.Invoke(null);
            yield break;
        }
        using var request = Limited(WebRequest.Get(url)).Send();
        yield return request;
        if (request.Result != WebResult.Success)
        {
            GameDebug.LogError?.Invoke($"WebRequest error ={request.Error}, path={strFilePath}");
            callBack?.Invoke(null);
            yield break;
        }
        callBack?.Invoke(request.Bytes);
    }

    /// <summary>GET of a text: the body, or "" after logging the failure.</summary>
    public IEnumerator RequestFile(string strFilePath, BaseAction<string>? callBack)
    {
        if (!LocalPathGuard.TryReadAddress(strFilePath, "RequestFile", out string url))
        {
            callBack?.Invoke("");
            yield break;
        }
        using var request = Limited(WebRequest.Get(url)).Send();
        yield return request;
        if (request.Result != WebResult.Success)
        {
            GameDebug.LogError?.Invoke($"WebRequest error ={request.Error}, path={strFilePath}");
            callBack?.Invoke("");
            yield break;
        }
        callBack?.Invoke(request.Text);
    }

    /// <summary>GET of bytes: the body, or none after logging the failure.</summary>
    public IEnumerator RequestFileBytes(string strFilePath, BaseAction<byte[]?>? callBack) =>
        ReceiveFileBytes(SendFileRequest(strFilePath), strFilePath, callBack);

    /// <summary>
    /// Sends a GET now, for <see cref="ReceiveFileBytes"/> to read later, so requests that do not depend on each
    /// other travel at once; none after logging when the address is refused. The caller disposes what it sends.
    /// </summary>
    [HiddenFromScripts]
    public WebRequest? SendFileRequest(string strFilePath) =>
        LocalPathGuard.TryReadAddress(strFilePath, "RequestFileBytes", out string url) ? Limited(WebRequest.Get(url)).Send() : null;

    /// <summary>Waits for a request <see cref="SendFileRequest"/> sent: the body, or none after logging the failure.</summary>
    [HiddenFromScripts]
    public IEnumerator ReceiveFileBytes(WebRequest? sent, string strFilePath, BaseAction<byte[]?>? callBack)
    {
        if (sent == null)
        {
            callBack?.Invoke(null);
            yield break;
        }
        using var request = sent;
        yield return request;
        if (request.Result != WebResult.Success)
        {
            GameDebug.LogError?.Invoke($"WebRequest error ={request.Error}, path={strFilePath}");
            callBack?.Invoke(null);
            yield break;
        }
        callBack?.Invoke(request.Bytes);
    }

    /// <summary>Text of a file: through a web request with blApk, else read at once ("" when it does not exist).</summary>
    public IEnumerator ReadFile(string strFilePath, bool blApk, BaseAction<string>? callBack)
    {
        if (blApk)
        {
            yield return RequestFile(strFilePath, callBack);
            yield break;
        }
        callBack?.Invoke(ReadFile(strFilePath, false));
    }

    /// <summary>GET of an image as a texture; on failure the path and the error are logged and there is no callback.</summary>
    public IEnumerator ReadTexture(string strFilePath, BaseAction<Texture>? callBack)
    {
        if (!LocalPathGuard.TryReadAddress(strFilePath, "ReadTexture", out string url))
            yield break;
        using var request = WebRequest.GetTexture(url).Send();
        yield return request;
        if (request.Result != WebResult.Success || request.Texture == null)
        {
            GameDebug.LogError?.Invoke(strFilePath + request.Error);
            yield break;
        }
        callBack?.Invoke(request.Texture);
    }

    /// <summary>Writes the text, appending or replacing; <paramref name="encrypt"/> is not used.</summary>
    public void SaveFile(string value, string path, bool append, bool encrypt)
    {
        if (!LocalPathGuard.TryWritePath(path, "SaveFile", out path))
            return;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (append)
                File.AppendAllText(path, value);
            else
                File.WriteAllText(path, value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError?.Invoke(e.Message);
        }
    }

    /// <summary>The whole text of a local file, or "" when it does not exist; <paramref name="decrypt"/> is not used.</summary>
    public string ReadFile(string path, bool decrypt)
    {
        if (!LocalPathGuard.TryReadPath(path, "ReadFile", out path))
            return "";
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError?.Invoke(e.Message);
            return "";
        }
    }

    public bool CheckFile(string path) => LocalPathGuard.TryReadPath(path, "CheckFile", out path) && File.Exists(path);

    public void DeleteFile(string path)
    {
        if (!LocalPathGuard.TryWritePath(path, "DeleteFile", out path))
            return;
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError?.Invoke(e.Message);
        }
    }

    public string ChangeRealPath(string strPath) => strPath;

    // Settings files and lists: bounded in time and size, so a stalled or bloated answer cannot hold the start-up.
    private static WebRequest Limited(WebRequest request)
    {
        CDownLoadLimits.Limit(request);
        // The smaller of the list cap and the reply cap every request starts with.
        if (request.MaxBodyBytes <= 0 || request.MaxBodyBytes > CDownLoadLimits.MaxListBytes)
            request.MaxBodyBytes = CDownLoadLimits.MaxListBytes;
        return request;
    }

    private static byte[]? ReadLocalBytes(string path)
    {
        if (!LocalPathGuard.TryReadPath(path, "ReadFileBytes", out path))
            return null;
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError?.Invoke(e.Message);
            return null;
        }
    }
}
