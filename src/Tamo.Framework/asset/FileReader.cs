using System.Collections;
using System.Globalization;

namespace Tamo.Framework;

/// <summary>Reads local files and files of the read-only asset folder for the start-up flows.</summary>
public class FileReader
{
    /// <summary>A cache-defeating query: "time=" and the seconds since 1970-01-01 UTC with a fraction.</summary>
    public string GetTimeParam() =>
        "time=" + (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Calls back with the file's bytes, or with none after logging the failure. With blApk the path
    /// is in the read-only asset folder and may carry a query; otherwise it is a local file.
    /// </summary>
    public IEnumerator ReadFileBytes(string strFilePath, bool blApk, BaseAction<byte[]?>? callBack)
    {
        GameDebug.Log?.Invoke($"ReadFileBytes path={strFilePath} apk={(blApk ? "True" : "False")}");
        if (!blApk)
        {
            callBack?.Invoke(File.Exists(strFilePath) ? File.ReadAllBytes(strFilePath) : null);
            yield break;
        }
        byte[]? bytes = null;
        try
        {
            bytes = File.ReadAllBytes(WithoutQuery(strFilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError?.Invoke($"WebRequest error ={e.Message}, path={strFilePath}");
        }
        callBack?.Invoke(bytes);
    }

    private static string WithoutQuery(string path)
    {
        var query = path.IndexOf('?');
        return query < 0 ? path : path[..query];
    }
}
