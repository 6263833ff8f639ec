/*
 * Covers two ways of requesting without blocking: CHttpHelper, which queues requests for its own
 * thread, and CHttpRequest, which runs them as frame tasks. Their callbacks arrive through the
 * game loop, so a test issues its requests and then steps frames with StepUntil until the replies
 * are in. An EngineScope must exist before any frame is stepped. On the way out the HTTP thread is
 * stopped and waited for before that scope is disposed.
 */
using System.Diagnostics;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Framework.Tests.Http;

/// <summary>The HTTP thread and the frame-task requests, with frames stepped on this (the main) thread.</summary>
public sealed class HttpQueuedTests : IAsyncLifetime
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
    private LoopbackHttpServer _server = null!;
    private readonly LogCapture _log = new();
    private readonly CHttpHelper _http = new();
    /// <summary>
    /// Taken when the test instance is built; the callback checks compare their thread with it.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private Startup.EngineScope? _scope;

    public async Task InitializeAsync()
    {
        _scope = new Startup.EngineScope();
        EngineLog.EchoToConsole = false;
        _server = await LoopbackHttpServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The wait on Stopped keeps the thread from outliving the engine scope and the log capture
        // disposed below.
        _http.StopThread();
        Assert.True(_http.Stopped.Wait(TimeSpan.FromSeconds(5)), "the HTTP thread did not stop");
        _scope?.Dispose();
        _log.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>Steps frames, with real time passing between them, until the condition holds or the deadline passes.</summary>
    private static void StepUntil(Func<bool> condition)
    {
        // The condition is evaluated again after the loop, so it must be repeatable without side
        // effects, and one that comes true in the very last frame still passes. The short sleep
        // gives the HTTP thread and the network real time between frames.
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < Deadline)
        {
            GameLoop.Step(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(condition(), "gave up waiting");
    }

    /// <summary>
    /// Belongs inside a callback: the right thread alone is not enough, a frame must also be in
    /// progress.
    /// </summary>
    private void AssertOnMainThreadInFrame()
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        Assert.True(GameLoop.InFrame);
    }

    [Fact]
    public void Two_queued_requests_complete_in_order_on_the_main_thread_200ms_apart()
    {
        // In this mode getRequest returns an empty string at once, and the reply reaches the
        // caller only through the callback.
        _http.setSyncType(CHttpHelper.HTTP_TYPE_ASYN);
        var replies = new List<string>();
        Assert.Equal("", _http.getRequest(_server.BaseUrl + "/echo", "n=1", r => { AssertOnMainThreadInFrame(); replies.Add(r); }));
        Assert.Equal("", _http.getRequest(_server.BaseUrl + "/echo", "n=2", r => { AssertOnMainThreadInFrame(); replies.Add(r); }));

        StepUntil(() => replies.Count == 2);

        Assert.EndsWith("&n=1||", replies[0]);
        Assert.EndsWith("&n=2||", replies[1]);
        LoopbackHttpServer.Seen[] seen = _server.Requests.ToArray();
        // Both times come from the server's own clock. If the first answer is done at 40 ms, the
        // second request may not arrive before 240 ms.
        Assert.True(seen[1].Arrived - seen[0].Answered >= TimeSpan.FromMilliseconds(200),
            $"second request started {(seen[1].Arrived - seen[0].Answered).TotalMilliseconds} ms after the first ended");
    }

    [Fact]
    public void A_failed_queued_request_logs_and_still_calls_back()
    {
        _http.setSyncType(CHttpHelper.HTTP_TYPE_ASYN);
        string? reply = null;
        _http.getPost(_server.BaseUrl + "/status/500", "a=1", r => reply = r, 5);
        StepUntil(() => reply != null);
        Assert.Equal("", reply);
        // The code is -1 here too, not 500. The queued path writes "HTTP 2" where the blocking one
        // writes "HTTP 1".
        Assert.Contains($"HTTP 2 ERROR: -1 Url:{_server.BaseUrl}/status/500", _log.Errors);
        Assert.Contains(_log.Errors, e => e.StartsWith("Http error:", StringComparison.Ordinal));
    }

    [Fact]
    public void After_StopThread_a_new_request_stays_queued()
    {
        int calls = 0;
        // A completed first request proves that the thread exists and works, so the later silence
        // can only come from the stop.
        _http.AsynWebRequest(_server.BaseUrl + "/echo", "", CHttpHelper.HTTP_GET, 5, (_, _) => calls++);
        StepUntil(() => calls == 1);
        _http.StopThread();
        Thread? thread = _http.HttpThread;
        // Joining first rules out that the old thread still picks up the second request on its way
        // out.
        Assert.True(thread!.Join(TimeSpan.FromSeconds(5)));
        _http.AsynWebRequest(_server.BaseUrl + "/echo", "", CHttpHelper.HTTP_GET, 5, (_, _) => calls++);
        // Ten rounds of 30 ms give about 300 ms, longer than the 200 ms gap between queued
        // requests, so a live thread would have had time to answer.
        for (int i = 0; i < 10; i++)
        {
            GameLoop.Step(1f / 60f);
            Thread.Sleep(30);
        }
        Assert.Equal(1, calls);
        // Still the same, ended thread: the new request did not start a replacement.
        Assert.Same(thread, _http.HttpThread);
    }

    [Fact]
    public void Freeing_the_singleton_ends_its_thread_and_the_next_use_runs_on_one_new_thread()
    {
        var replies = new List<string>();
        // This test works on the singleton and sends nothing through _http, so the one helper
        // thread expected at the end is that of the fresh instance.
        CHttpHelper old = CHttpHelper.getInstance();
        old.AsynWebRequest(_server.BaseUrl + "/echo", "n=1", CHttpHelper.HTTP_GET, 5, (_, r) => replies.Add(r));
        StepUntil(() => replies.Count == 1);
        Thread oldThread = old.HttpThread!;

        CSingleInstance<CHttpHelper>.FreeInstance();
        CHttpHelper fresh = CHttpHelper.getInstance();
        Assert.NotSame(old, fresh);
        fresh.AsynWebRequest(_server.BaseUrl + "/echo", "n=2", CHttpHelper.HTTP_GET, 5, (_, r) => replies.Add(r));
        StepUntil(() => replies.Count == 2);

        Assert.True(oldThread.Join(TimeSpan.FromSeconds(5)), "the freed helper's thread kept running");
        Assert.True(fresh.HttpThread!.IsAlive);
        Assert.NotSame(oldThread, fresh.HttpThread);
        Assert.EndsWith("&n=2||", replies[1]);
        // The operating system's view: no other helper thread of this process is left running either.
        if (Directory.Exists("/proc/self/task"))
            StepUntil(() => HelperThreadsAlive() == 1);
    }

    /// <summary>
    /// Counts by thread name, which Linux keeps in "comm" cut to 15 characters; "CHttpHelper" has
    /// 11 and fits. The count spans the whole process, so a helper thread left by another test
    /// would be included.
    /// </summary>
    private static int HelperThreadsAlive() =>
        Directory.GetDirectories("/proc/self/task").Count(task =>
        {
            try { return File.ReadAllText(Path.Combine(task, "comm")).Trim() == "CHttpHelper"; }
            catch (IOException) { return false; } // the thread ended while we looked
        });

    [Fact]
    public void Frame_task_get_joins_url_and_parameters_as_they_are()
    {
        (int Code, string Text)? result = null;
        // Unlike CHttpHelper, this class adds no cache parameter. The address already has a query,
        // so "a=2" is joined with '&'.
        CHttpRequest.Instance.AsynWebRequest(_server.BaseUrl + "/echo?x=1", "a=2", CHttpRequest.HTTP_GET, 5,
            (code, text) => { AssertOnMainThreadInFrame(); result = (code, text); });
        StepUntil(() => result != null);
        Assert.Equal((200, "GET /echo?x=1&a=2||"), result);
    }

    [Fact]
    public void Frame_task_post_sends_a_form()
    {
        (int Code, string Text)? result = null;
        CHttpRequest.Instance.AsynWebRequest(_server.BaseUrl + "/echo", "name=a b&lang=zh", CHttpRequest.HTTP_POST, 5,
            (code, text) => result = (code, text));
        StepUntil(() => result != null);
        // Single also fails if the form was sent twice.
        LoopbackHttpServer.Seen seen = _server.Requests.Single();
        Assert.Equal(("POST", "/echo"), (seen.Method, seen.PathAndQuery));
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        // The space becomes '+' here, whereas CHttpHelper sends it as %20.
        Assert.Equal("name=a+b&lang=zh", seen.Body);
        Assert.Equal(200, result!.Value.Code);
    }

    /// <summary>
    /// The error text takes the place of the reply, where CHttpHelper hands back an empty string.
    /// The second row allows 1 s against a server that waits 3 s.
    /// </summary>
    [Theory]
    [InlineData("/status/404?q", 5, "404")]
    [InlineData("/slow?q", 1, "Request timeout")]
    public void Frame_task_failures_call_back_with_minus_one_and_the_error_text(string path, int timeOut, string error)
    {
        (int Code, string Text)? result = null;
        CHttpRequest.Instance.AsynWebRequest(_server.BaseUrl + path, "", CHttpRequest.HTTP_GET, timeOut,
            (code, text) => result = (code, text));
        StepUntil(() => result != null);
        Assert.Equal(-1, result!.Value.Code);
        Assert.Contains(error, result.Value.Text);
    }
}
