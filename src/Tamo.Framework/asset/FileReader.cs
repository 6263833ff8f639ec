using System.Collections;
using System.Globalization;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>Reads local files and files of the read-only asset folder for the start-up flows.</summary>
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
            callBack?.Invoke(File.Exists(strFilePath) ? File.ReadAllBytes(strFilePath) : null);
            yield break;
        }
        using var request = WebRequest.Get(ToUrl(strFilePath)).Send();
        yield return request;
        if (request.Result != WebResult.Success)
        {
            GameDebug.LogError?.Invoke($"WebRequest error ={request.Error}, path={strFilePath}");
            callBack?.Invoke(null);
            yield break;
        }
        callBack?.Invoke(request.Bytes);
    }

    // A folder path becomes a file address; its query stays a query instead of becoming part of the name.
    private static string ToUrl(string path)
    {
        if (path.Contains("://", StringComparison.Ordinal))
            return path;
        var query = path.IndexOf('?');
        var file = query < 0 ? path : path[..query];
        var url = new Uri(Path.GetFullPath(file)).AbsoluteUri;
        return query < 0 ? url : url + path[query..];
    }
}
