using System.Collections;
using System.Diagnostics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Fetches one file over HTTP into a local file: a bounded wait for the response, an optional speed limit,
/// progress reports and a size check. Runs as a frame task; the response arrives on a worker thread and is
/// handed over under a lock, body reads that are not ready yet are waited for a frame at a time.
/// </summary>
public class CWebDownLoad
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly object _gate = new();
    private string? _strErrMsg;
    private int _retCode;
    private int _waitTimes = 20;
    private float _waitOneTime = 0.1f;
    private int _LimitSpeed = -1;
    private int _nowSpeed;
    private int _downLoadLength;
    private FileStream? _fileWriter;
    private HttpRequestMessage? _webRequest;
    private HttpResponseMessage? _webRespone;
    private Stream? _inStream;
    private readonly int _bufferSize = 10240;
    private readonly byte[] _arrReadBuffer;
    private long _fileLength;
    private bool _blDownLoadFinish = true;
    private CancellationTokenSource? _cancel;
    // Tells a late response of an abandoned transfer from the one now waited for.
    private int _generation;

    public CWebDownLoad()
    {
        _arrReadBuffer = new byte[_bufferSize];
    }

    public int Code { get { lock (_gate) return _retCode; } }
    public string? ErrorMessage { get { lock (_gate) return _strErrMsg; } }
    public bool DownFinishw => _blDownLoadFinish;
    public int NowSpeed => _nowSpeed;

    /// <summary>Bytes per second: below 0 no limit, 0 stops the transfer, above 0 a limit.</summary>
    public int LimitSpeed
    {
        get => _LimitSpeed;
        set => _LimitSpeed = value;
    }

    public int WaitTimes
    {
        get => _waitTimes;
        set => _waitTimes = value;
    }

    public float WaitOneTime
    {
        get => _waitOneTime;
        set => _waitOneTime = value;
    }

    public IEnumerator StartDownLoad(string strWebUrl, string strLocalPath, BaseAction<long, long>? updateProgress,
        BaseAction<string>? downLoadFinishCall)
    {
        if (!LocalPathGuard.TryWritePath(strLocalPath, "StartDownLoad", out strLocalPath))
        {
            SetFailure(-1, "the target path is outside the game's folders");
            yield break;
        }
        if (File.Exists(strLocalPath))
            File.Delete(strLocalPath);
        _blDownLoadFinish = false;
        if (!Uri.TryCreate(strWebUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            SetFailure(_retCode, "create web request error " + strWebUrl);
            _blDownLoadFinish = true;
            Clean();
            yield break;
        }
        int generation;
        lock (_gate)
        {
            _retCode = 0;
            _strErrMsg = null;
            generation = ++_generation;
        }
        _downLoadLength = 0;
        _webRequest = new HttpRequestMessage(HttpMethod.Get, uri);
        _cancel = new CancellationTokenSource();
        Http.SendAsync(_webRequest, HttpCompletionOption.ResponseHeadersRead, _cancel.Token)
            .ContinueWith(t => OnResponse(t, generation), TaskScheduler.Default);

        HttpResponseMessage? response = null;
        for (int i = 0; i < _waitTimes && response == null; i++)
        {
            yield return new WaitRealSeconds(_waitOneTime);
            lock (_gate) response = _inStream != null ? _webRespone : null;
        }
        if (response == null)
        {
            lock (_gate)
                if (_retCode == 0 && _strErrMsg == null)
                    _strErrMsg = "Wait Response Time Out";
            _blDownLoadFinish = true;
            Clean();
            yield break;
        }

        Stream body;
        lock (_gate) body = _inStream!;
        _fileLength = response.Content.Headers.ContentLength ?? -1;
        if (_fileLength > HttpReplyLimit.MaxBytes)
        {
            FailTooLarge(strWebUrl, null);
            yield break;
        }
        string? folder = Path.GetDirectoryName(strLocalPath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _fileWriter = new FileStream(strLocalPath, FileMode.Create, FileAccess.Write, FileShare.None);
        long tick = NowMilliseconds();
        int sinceTick = 0;
        var frameBudget = Stopwatch.StartNew();
        int read;
        do
        {
            if (_LimitSpeed == 0)
            {
                SetFailure(-2, "Player stop");
                CloseStreams();
                _blDownLoadFinish = true;
                Clean();
                yield break;
            }
            long elapsed = Math.Abs(NowMilliseconds() - tick);
            if (elapsed > 1000)
            {
                _nowSpeed = (int)(sinceTick * 1000L / elapsed);
                sinceTick = 0;
                tick = NowMilliseconds();
                elapsed = 0;
            }
            if (_LimitSpeed > 0 && sinceTick >= _LimitSpeed)
            {
                yield return new WaitRealSeconds(Math.Max((1000 - elapsed) / 1000f, 0.1f));
                read = 1;
                continue;
            }

            // Under a limit a read never takes more than what is left of this second's allowance.
            int want = _LimitSpeed > 0 ? Math.Min(_bufferSize, _LimitSpeed - sinceTick) : _bufferSize;
            Task<int> pending;
            try { pending = body.ReadAsync(_arrReadBuffer, 0, want, _cancel!.Token); }
            catch (Exception e) { pending = Task.FromException<int>(e); }
            // A read that must wait for the network gives the frame back instead of blocking it; a server
            // that sends nothing for the idle time-out (real time) fails the transfer.
            double waitSince = Clock.RealTimeSinceStartupAsDouble;
            bool idle = false;
            while (!pending.IsCompleted)
            {
                if (!idle && Clock.RealTimeSinceStartupAsDouble - waitSince > CDownLoadLimits.IdleSeconds)
                {
                    idle = true;
                    _cancel!.Cancel();
                }
                frameBudget.Restart();
                yield return null;
            }
            if (pending.IsCompletedSuccessfully)
                read = pending.Result;
            else
            {
                read = 0;
                SetFailure(-1, idle ? $"Request timeout: no data for {CDownLoadLimits.IdleSeconds} s"
                    : pending.Exception?.GetBaseException().Message ?? "read cancelled");
            }
            if (read > 0 && _downLoadLength + (long)read > HttpReplyLimit.MaxBytes)
            {
                FailTooLarge(strWebUrl, strLocalPath);
                yield break;
            }
            if (read > 0)
            {
                _fileWriter.Write(_arrReadBuffer, 0, read);
                sinceTick += read;
                _downLoadLength += read;
                if (_downLoadLength % 1024 == 0)
                    _fileWriter.Flush();
            }
            updateProgress?.Invoke(_downLoadLength, _fileLength);
            if (frameBudget.ElapsedMilliseconds > 4)
            {
                frameBudget.Restart();
                yield return null;
            }
        } while (read > 0);

        CloseStreams();
        if (_downLoadLength != _fileLength)
            SetFailure((int)response.StatusCode, "Down load not finish, size not right!");
        downLoadFinishCall?.Invoke(strLocalPath);
        _blDownLoadFinish = true;
        Clean();
    }

    // A reply past the limit is logged and leaves no part of itself on disk.
    private void FailTooLarge(string url, string? partialFile)
    {
        string message = HttpReplyLimit.TooLarge(url);
        GameDebug.LogError?.Invoke(message);
        SetFailure(-1, message);
        CloseStreams();
        if (partialFile != null && File.Exists(partialFile))
            File.Delete(partialFile);
        _blDownLoadFinish = true;
        Clean();
    }

    // The engine's real time, so that the speed limit follows the fake clock in tests.
    private static long NowMilliseconds() => (long)(Clock.RealTimeSinceStartupAsDouble * 1000);

    private void OnResponse(Task<HttpResponseMessage> task, int generation)
    {
        lock (_gate)
        {
            if (generation != _generation)
            {
                if (task.IsCompletedSuccessfully) task.Result.Dispose();
                return;
            }
            if (!task.IsCompletedSuccessfully)
            {
                _strErrMsg = task.Exception?.GetBaseException().Message ?? "request cancelled";
                return;
            }
            var response = task.Result;
            if (!response.IsSuccessStatusCode)
            {
                _retCode = (int)response.StatusCode;
                _strErrMsg = $"HTTP/{(int)response.StatusCode} {response.ReasonPhrase}";
                response.Dispose();
                return;
            }
            try
            {
                _inStream = response.Content.ReadAsStream();
                _webRespone = response;
            }
            catch (Exception e)
            {
                _retCode = -1;
                _strErrMsg = e.Message;
                response.Dispose();
            }
        }
    }

    private void SetFailure(int code, string message)
    {
        lock (_gate)
        {
            _retCode = code;
            _strErrMsg = message;
        }
    }

    private void CloseStreams()
    {
        _fileWriter?.Dispose();
        _fileWriter = null;
        lock (_gate)
        {
            _inStream?.Dispose();
            _inStream = null;
        }
    }

    /// <summary>Sets the speed limit to 0, which stops a running transfer at its next step.</summary>
    public void Stop() => _LimitSpeed = 0;

    /// <summary>Drops the request and the response.</summary>
    public void Clean()
    {
        lock (_gate) _generation++;
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        CloseStreams();
        lock (_gate)
        {
            _webRespone?.Dispose();
            _webRespone = null;
        }
        _webRequest?.Dispose();
        _webRequest = null;
    }

    /// <summary>The text after the last "\" or else the last "/", or the whole address.</summary>
    public static string ParseFileName(string url)
    {
        int i = url.LastIndexOf('\\');
        if (i < 0) i = url.LastIndexOf('/');
        return i < 0 ? url : url[(i + 1)..];
    }

    /// <summary>Creates the folder part of <paramref name="path"/> (up to its last "/") when missing.</summary>
    public static void CheckDirectory(string path)
    {
        if (!LocalPathGuard.TryWritePath(path, "CheckDirectory", out path))
            return;
        int i = path.LastIndexOf('/');
        if (i > 0 && !Directory.Exists(path[..i]))
            Directory.CreateDirectory(path[..i]);
    }
}
