using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// GET and form POST with key=value parameters and a text reply, either blocking on the calling
/// thread or queued to one background HTTP thread that runs a request every 200 ms at most. Queued
/// completions are delivered on the main thread by frame tasks on the <see cref="CHttpRequest"/> object.
/// Freeing the singleton stops its thread, so a restart does not leave an idle one behind.
/// </summary>
public class CHttpHelper : IDisposable
{
    public const int HTTP_GET = 1;
    public const int HTTP_POST = 2;
    public const int HTTP_TYPE_ASYN = 1;
    public const int HTTP_TYPE_SYNC = 2;

    private const int DefaultTimeOut = 15;
    private const string FormContentType = "application/x-www-form-urlencoded; charset=UTF-8";

    // One client for the process: sockets are pooled across requests and threads.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseCookies = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private int _SyncType = HTTP_TYPE_SYNC;
    public Thread? HttpThread;
    private volatile bool _RunFlag;
    private readonly SpinLock _Lock = new();
    private readonly Queue<HttpThreadRequest> mListHttpThredRequests = new();

    /// <summary>A request waiting for or finished by the HTTP thread.</summary>
    public class HttpThreadRequest
    {
        // Written by the HTTP thread before isdone; volatile so the main thread sees them once it sees isdone.
        public volatile bool isdone;
        public int timeout = 5;
        public string url = "";
        public string? param;
        public int method = HTTP_GET;
        public int retcode;
        public string respone = "";
        public HttpRequsetCallback? callback;

        public void CallBackRespone() => callback?.Invoke(retcode, respone);
    }

    public static CHttpHelper getInstance() => CSingleInstance<CHttpHelper>.Instance;

    public void setSyncType(int SyncType) => _SyncType = SyncType;

    public string getRequest(string url) => doRequest(url, "", HTTP_GET, null, DefaultTimeOut);

    public string getRequest(string url, string? param, BaseAction<string>? callback) =>
        doRequest(url, param, HTTP_GET, callback, DefaultTimeOut);

    public string getRequest(string Url, string? param, BaseAction<string>? CallBack, int TimeOut) =>
        doRequest(Url, param, HTTP_GET, CallBack, TimeOut);

    public string getPost(string Url, string? Param) => doRequest(Url, Param, HTTP_POST, null, DefaultTimeOut);

    public string getPost(string Url, string? Param, BaseAction<string>? CallBack) =>
        doRequest(Url, Param, HTTP_POST, CallBack, DefaultTimeOut);

    public string getPost(string Url, string? Param, BaseAction<string>? CallBack, int TimeOut) =>
        doRequest(Url, Param, HTTP_POST, CallBack, TimeOut);

    public string doRequest(string Url, string? Param, int Method, BaseAction<string>? CallBack, int TimeOut)
    {
        if (_SyncType == HTTP_TYPE_ASYN)
        {
            AsynWebRequest(Url, Param, Method, TimeOut, (retcode, respone) =>
            {
                if (retcode != 200)
                    GameDebug.LogError?.Invoke(string.Format("HTTP {1} ERROR: {0} Url:{2}", retcode, Method, Url));
                CallBack?.Invoke(respone);
            });
            return "";
        }
        EngineLog.Error(Url);
        SynWebRequest(Url, Param, Method, TimeOut, out int RetCode, out string Response);
        string result = "";
        if (RetCode == 200)
            result = Response;
        else
            GameDebug.LogError?.Invoke(string.Format("HTTP {1} ERROR: {0} Url:{2}", RetCode, Method, Url));
        CallBack?.Invoke(result);
        return result;
    }

    /// <summary>Queues a request for the HTTP thread; its callback runs on the main thread in the frame after it is done.</summary>
    public void AsynWebRequest(string Url, string? Param, int ReqMethod, int TimeOut, HttpRequsetCallback? CallBack)
    {
        if (HttpThread == null)
        {
            _RunFlag = true;
            HttpThread = new Thread(HttpThreadLoop) { IsBackground = true, Name = "CHttpHelper" };
            Stopped.Running(HttpThread);
            HttpThread.Start();
        }
        var request = new HttpThreadRequest
        {
            url = Url,
            param = Param,
            method = ReqMethod,
            timeout = TimeOut,
            callback = CallBack,
        };
        _Lock.Lock();
        mListHttpThredRequests.Enqueue(request);
        _Lock.UnLock();
        CHttpRequest.Instance.StartTask(DeliverWhenDone(request));
    }

    /// <summary>Adds the cache-defeating parameter: "?rndParam=N" or "&amp;rndParam=N" with the millisecond tick count.</summary>
    public static string gen_url(string url)
    {
        string separator = url.IndexOf('?') > 0 ? "&rndParam=" : "?rndParam=";
        return url + separator + Math.Abs((long)Environment.TickCount);
    }

    public void SynWebRequest(string Url, string? Param, int Method, int TimeOut, out int RetCode, out string Response)
    {
        Response = "";
        RetCode = -1;
        try
        {
            string address = gen_url(Url);
            bool post = Method == HTTP_POST && !string.IsNullOrEmpty(Param);
            if (Method == HTTP_GET && !string.IsNullOrEmpty(Param))
                address += "&" + Param;
            using var request = new HttpRequestMessage(post ? HttpMethod.Post : HttpMethod.Get, new Uri(UriText.EscapeWholeUri(address)));
            if (post)
            {
                string body = string.Join("&", _splitParam(Param!).Select(p => p.key + "=" + Uri.EscapeDataString(p.value)));
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(FormContentType);
            }
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(TimeOut, 0)));
            try
            {
                using HttpResponseMessage response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
                response.EnsureSuccessStatusCode();
                Response = ReadLimited(response, timeout.Token, address);
                RetCode = (int)response.StatusCode;
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                throw new TimeoutException($"no answer within {TimeOut} s");
            }
        }
        catch (Exception e)
        {
            GameDebug.LogError?.Invoke("Http error:" + e.Message);
            Response = "";
            RetCode = -1;
        }
    }

    // The reply is read up to the limit and no further, so a bloated answer costs at most that much memory.
    private static string ReadLimited(HttpResponseMessage response, CancellationToken cancel, string url)
    {
        long limit = HttpReplyLimit.MaxBytes;
        if (response.Content.Headers.ContentLength > limit)
            throw new InvalidDataException(HttpReplyLimit.TooLarge(url));
        using Stream body = response.Content.ReadAsStream(cancel);
        using var memory = new MemoryStream();
        byte[] buffer = new byte[81920];
        int read;
        // Read with the request's time-out, so a body that stalls ends the request as a time-out.
        while ((read = body.ReadAsync(buffer, cancel).AsTask().GetAwaiter().GetResult()) > 0)
        {
            if (memory.Length + read > limit)
                throw new InvalidDataException(HttpReplyLimit.TooLarge(url));
            memory.Write(buffer, 0, read);
        }
        return Encoding.UTF8.GetString(memory.GetBuffer(), 0, (int)memory.Length);
    }

    /// <summary>Set once the HTTP thread has ended after <see cref="StopThread"/>.</summary>
    internal ThreadStopped Stopped { get; } = new();

    /// <summary>Ends the HTTP thread after its current pass; it is not started again.</summary>
    public void StopThread() => _RunFlag = false;

    /// <summary>Stops the HTTP thread; requests still queued are dropped with the helper.</summary>
    public void Dispose()
    {
        StopThread();
        GC.SuppressFinalize(this);
    }

    private void HttpThreadLoop()
    {
        try
        {
            RunRequests();
        }
        finally
        {
            Stopped.Set();
        }
    }

    private void RunRequests()
    {
        while (_RunFlag)
        {
            HttpThreadRequest? request = null;
            try
            {
                Thread.Sleep(200);
                _Lock.Lock();
                mListHttpThredRequests.TryDequeue(out request);
                _Lock.UnLock();
                if (request == null)
                    continue;
                SynWebRequest(request.url, request.param, request.method, request.timeout, out request.retcode, out request.respone);
            }
            catch (Exception e)
            {
                GameDebug.LogError?.Invoke("HttpThreadLoop: " + e.Message);
            }
            finally
            {
                if (request != null)
                    request.isdone = true;
            }
        }
    }

    private static IEnumerator DeliverWhenDone(HttpThreadRequest request)
    {
        while (!request.isdone)
            yield return null;
        request.CallBackRespone();
    }

    private static List<RequestParam> _splitParam(string param) => RequestParam.Split(param);
}
