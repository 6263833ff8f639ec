using System.Collections;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// GET and form POST as frame tasks on the engine's web request; the callback runs on the main
/// thread in the frame the request ends. Also hosts the completion tasks of <see cref="CHttpHelper"/>'s
/// queued requests.
/// </summary>
public class CHttpRequest : Component
{
    public const int HTTP_GET = 1;
    public const int HTTP_POST = 2;

    public static CHttpRequest Instance => CGoSingleton<CHttpRequest>.Instance(null);

    public static List<RequestParam> splitParam(string? param) => RequestParam.Split(param);

    /// <summary>reqMethod 2 posts <paramref name="param"/> as a form; anything else is a GET of url + "&amp;" + param.</summary>
    public void AsynWebRequest(string url, string? param, int reqMethod, int timeOut, HttpRequsetCallback? callBack)
    {
        if (!LocalPathGuard.TryReadAddress(url, "AsynWebRequest", out url))
        {
            callBack?.Invoke(-1, "");
            return;
        }
        WebRequest request = reqMethod == HTTP_POST
            ? WebRequest.PostForm(url, splitParam(param).Select(p => new KeyValuePair<string, string>(p.key, p.value)))
            : WebRequest.Get(url + "&" + param);
        request.TimeoutSeconds = timeOut;
        StartTask(Run(request, callBack));
    }

    private static IEnumerator Run(WebRequest request, HttpRequsetCallback? callBack)
    {
        // The request is released however the task ends, also when it is stopped early.
        try
        {
            request.Send();
            yield return request;
            if (request.Result == WebResult.Success)
                callBack?.Invoke((int)request.StatusCode, request.Text);
            else
            {
                GameDebug.LogError?.Invoke($"HTTP request {request.Url} failed: {request.Error}");
                callBack?.Invoke(-1, request.Error ?? "");
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}
