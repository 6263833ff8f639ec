/*
 * Drives WebRequest against a loopback HTTP server and against files in a temporary folder, and
 * checks the result, error text, body and handler calls of each outcome. A transfer runs off the
 * main thread, but its outcome shows on the request only through GameLoop.Step, so a test sends a
 * request, steps frames until it is done and only then asserts. xUnit builds a new instance of the
 * class for each test case, so server and folder are not shared: InitializeAsync starts the server
 * before the test body, and DisposeAsync takes both down after it.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Web;

public sealed class WebRequestTests : EngineTest, IAsyncLifetime
{
    /// <summary>
    /// Real time, not game time. It has to stay well above the longest wait the tests provoke, the
    /// 3 s answer of /slow, and turns a hung request into a failure instead of a blocked run.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test method, so test bodies
    /// can use it without a null check.
    /// </summary>
    private LoopbackWebServer _server = null!;
    private readonly string _folder = Directory.CreateTempSubdirectory("tamo-web-").FullName;

    public async Task InitializeAsync() => _server = await LoopbackWebServer.StartAsync();

    /// <summary>
    /// Explicit, so it is reached only through IAsyncLifetime, which xUnit calls after the test.
    /// The recursive delete removes whatever the test wrote.
    /// </summary>
    async Task IAsyncLifetime.DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Steps frames with real time passing until the request is done; fails at the deadline.</summary>
    private static void StepUntilDone(AsyncOp op)
    {
        var watch = Stopwatch.StartNew();
        while (!op.IsDone && watch.Elapsed < Deadline)
        {
            // The step is what publishes a finished transfer. It claims 1/60 s of game time, while
            // the sleep after it gives the transfer and its time-outs real time to advance.
            GameLoop.Step(1f / 60f);
            Thread.Sleep(2);
        }
        // The loop can also end by the deadline, so the request is asked and not the watch: one
        // that finished in the very last step still passes.
        Assert.True(op.IsDone, "request did not end in time");
    }

    /// <summary>
    /// The buffer size caps the length of one chunk. With refuse set, ReceiveData still records the
    /// chunk but returns false, which tells the request to stop.
    /// </summary>
    private sealed class Recorder(int bufferSize, bool refuse = false) : WebReceiveHandler(new byte[bufferSize])
    {
        public readonly List<string> Calls = new();
        public readonly MemoryStream Data = new();
        public int Chunks;
        public bool Released;

        public override void ReceiveContentLength(long length) => Calls.Add("length " + length);

        public override bool ReceiveData(byte[] data, int length)
        {
            // Each chunk arrives in the handler's own buffer, which the next chunk overwrites. The
            // bytes must therefore be copied out here, and only the first length of them belong to
            // this chunk.
            Assert.Same(Buffer, data);
            Data.Write(data, 0, length);
            Chunks++;
            return !refuse;
        }

        /// <summary>
        /// Notes how many bytes had come by then, so an end signalled before the last chunk would
        /// show as too small a number.
        /// </summary>
        public override void CompleteContent() => Calls.Add("complete " + Data.Length);

        public override void Release() => Released = true;
    }

    [Fact]
    public void Get_into_memory_is_published_only_at_a_frame_start()
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "/echo?a=1").Send();
        // The transfer ends off the main thread; without a frame step nothing changes here.
        Assert.True(SpinWait.SpinUntil(() => request.Transfer!.IsCompleted, Deadline), "the transfer did not end");
        Assert.False(request.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);
        Assert.Null(request.Bytes);

        // One step is enough here, because the transfer has already ended.
        GameLoop.Step(1f / 60f);
        Assert.True(request.IsDone);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        // /echo answers with method and path, content type and body, parted by bars. A GET without
        // a body leaves the last two empty.
        Assert.Equal("GET /echo?a=1||", request.Text);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Streaming_handler_gets_the_length_every_chunk_and_the_end_before_done()
    {
        var handler = new Recorder(4096);
        WebRequest request = WebRequest.Get(_server.BaseUrl + "/bytes/300000", handler).Send();
        StepUntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(["length 300000", "complete 300000"], handler.Calls);
        // 300000 bytes in chunks of at most 4096 need 74 calls; the integer division gives 73, a
        // slightly lower floor. No exact count is possible, since a read may return less than a
        // full buffer.
        Assert.True(handler.Chunks >= 300000 / 4096);
        Assert.Equal(LoopbackWebServer.Pattern(300000), handler.Data.ToArray());
        // With a handler the body goes to the handler alone, and the request keeps no copy.
        Assert.Null(request.Bytes);
        Assert.Equal((300000L, 300000L), (request.ContentLength, request.ReceivedBytes));
        // Disposed by hand rather than with using, so that the release of the handler can be
        // checked afterwards.
        request.Dispose();
        Assert.True(handler.Released);
    }

    [Fact]
    public void A_handler_that_refuses_data_ends_the_request_as_a_data_error()
    {
        var handler = new Recorder(1024, refuse: true);
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "/bytes/100000", handler).Send();
        StepUntilDone(request);
        Assert.Equal(WebResult.DataError, request.Result);
        // The first refusal ends the transfer: taking all 100000 bytes through a 1024 byte buffer
        // would need at least 98 chunks.
        Assert.Equal(1, handler.Chunks);
        Assert.DoesNotContain(handler.Calls, c => c.StartsWith("complete", StringComparison.Ordinal));
    }

    [Fact]
    public void Post_form_encodes_the_fields()
    {
        using WebRequest request = WebRequest.PostForm(_server.BaseUrl + "/echo",
            [new("name", "a b"), new("lang", "中")]).Send();
        StepUntilDone(request);
        // Form encoding turns the space into a plus sign and the Chinese character into its three
        // UTF-8 bytes, E4 B8 AD, each percent-escaped.
        Assert.Equal("POST /echo|application/x-www-form-urlencoded|name=a+b&lang=%E4%B8%AD", request.Text);
    }

    [Fact]
    public void Error_status_is_a_protocol_error_and_never_reaches_a_handler()
    {
        using WebRequest plain = WebRequest.Get(_server.BaseUrl + "/status/404").Send();
        var handler = new Recorder(1024);
        using WebRequest streamed = WebRequest.Get(_server.BaseUrl + "/status/503", handler).Send();
        StepUntilDone(plain);
        StepUntilDone(streamed);

        Assert.Equal((WebResult.ProtocolError, 404L), (plain.Result, plain.StatusCode));
        Assert.Contains("404", plain.Error);
        // Without a handler the body of an error answer stays readable. With one, as in the 503
        // request, the handler is not even told the length.
        Assert.Equal("status 404", plain.Text);
        Assert.Equal((WebResult.ProtocolError, 503L), (streamed.Result, streamed.StatusCode));
        Assert.Empty(handler.Calls);
        Assert.Equal(0, handler.Chunks);
    }

    [Fact]
    public void A_slow_server_hits_the_time_out()
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "/slow");
        request.TimeoutSeconds = 1; // the server would answer after 3 s
        StepUntilDone(request.Send());
        Assert.Equal((WebResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
    }

    [Fact]
    public void A_server_that_sends_nothing_hits_the_idle_time_out()
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "/slow");
        request.IdleTimeoutSeconds = 0.3;
        StepUntilDone(request.Send());
        // Time-outs and aborts share the result ConnectionError, so a caller has to look at the
        // error text or TimedOut. The idle limit names its seconds in the text, the overall
        // deadline does not.
        Assert.Equal((WebResult.ConnectionError, "Request timeout: no data for 0.3 s", true), (request.Result, request.Error, request.TimedOut));
    }

    // 20 bytes, one every 100 ms: never idle for 0.5 s, but 2 s long.
    [Theory]
    [InlineData(0, false)]   // the fixed 1 s deadline ends it
    [InlineData(10, true)]   // 1 s plus 20 bytes at 10 bytes/s: 3 s, enough
    public void The_deadline_grows_with_the_announced_length(long bytesPerSecond, bool succeeds)
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "/drip/20/100");
        // Longer than the 100 ms between two bytes, so the idle limit stays quiet and only the
        // overall deadline decides the outcome.
        request.IdleTimeoutSeconds = 0.5;
        request.TimeoutSeconds = 1;
        request.DeadlineBytesPerSecond = bytesPerSecond;
        StepUntilDone(request.Send());
        if (succeeds)
            Assert.Equal((WebResult.Success, 20), (request.Result, request.Bytes!.Length));
        else
            Assert.Equal((WebResult.ConnectionError, "Request timeout", true), (request.Result, request.Error, request.TimedOut));
    }

    [Fact]
    public void An_error_body_is_kept_only_up_to_the_size_cap()
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "/status/503");
        request.MaxBodyBytes = 4;
        StepUntilDone(request.Send());
        // The body "status 503" is cut after four bytes. Passing the cap does not change the
        // result here: the status error wins over the size.
        Assert.Equal((WebResult.ProtocolError, "stat"), (request.Result, Encoding.UTF8.GetString(request.Bytes!)));
    }

    [Fact]
    public void A_body_past_the_size_cap_fails_the_request()
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "/bytes/20000");
        request.MaxBodyBytes = 10000;
        StepUntilDone(request.Send());
        Assert.Equal(WebResult.DataError, request.Result);
        // Unlike an error body, a successful one past the cap is dropped whole, so a caller cannot
        // take a truncated body for a complete one.
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void Abort_ends_a_running_request()
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "/slow").Send();
        request.Abort();
        StepUntilDone(request);
        Assert.Equal((WebResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
    }

    [Fact]
    public void Disposing_a_running_request_releases_its_handler_only_after_the_transfer_stopped()
    {
        var handler = new Recorder(1024);
        WebRequest request = WebRequest.Get(_server.BaseUrl + "/slow", handler).Send();
        // Disposing a running request acts as an abort. The transfer may still be writing into the
        // handler's buffer at this moment, so the release has to wait until it has stopped.
        request.Dispose();
        Assert.False(handler.Released);
        // Frames must go on after Dispose, as the release happens in a later step; IsDone and the
        // result stay readable on the disposed request.
        StepUntilDone(request);
        Assert.True(handler.Released);
        Assert.Equal((WebResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
    }

    [Fact]
    public void File_addresses_read_the_file_or_fail()
    {
        // The space becomes %20 in the file address, so the request has to unescape the path
        // before it opens the file.
        string path = Path.Combine(_folder, "list name.txt");
        File.WriteAllText(path, "hello file");
        using WebRequest found = WebRequest.Get(new Uri(path).AbsoluteUri).Send();
        // Four bytes make the ten-byte file arrive in at least three chunks, such as 4, 4 and 2.
        var handler = new Recorder(4);
        using WebRequest streamed = WebRequest.Get(new Uri(path).AbsoluteUri, handler).Send();
        using WebRequest missing = WebRequest.Get(new Uri(Path.Combine(_folder, "nope")).AbsoluteUri).Send();
        StepUntilDone(found);
        StepUntilDone(streamed);
        StepUntilDone(missing);

        // A file that was read reports status 200 like a web answer, so callers need no special
        // case.
        Assert.Equal((WebResult.Success, 200L, "hello file"), (found.Result, found.StatusCode, found.Text));
        Assert.Equal(["length 10", "complete 10"], handler.Calls);
        Assert.Equal("hello file", Encoding.UTF8.GetString(handler.Data.ToArray()));
        Assert.Equal(WebResult.ConnectionError, missing.Result);
        Assert.Contains("nope", missing.Error);
    }

    [Fact]
    public void Texture_requests_decode_the_image_or_fail_as_a_data_error()
    {
        // A 1x1 PNG.
        string png = Path.Combine(_folder, "dot.png");
        File.WriteAllBytes(png, Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg=="));
        string text = Path.Combine(_folder, "not-an-image.png");
        // The extension promises an image but the content is text, so the failure has to come from
        // decoding.
        File.WriteAllText(text, "plain text");
        using WebRequest good = WebRequest.GetTexture(new Uri(png).AbsoluteUri).Send();
        using WebRequest bad = WebRequest.GetTexture(new Uri(text).AbsoluteUri).Send();
        StepUntilDone(good);
        StepUntilDone(bad);

        Assert.Equal(WebResult.Success, good.Result);
        // The texture takes its name from the last part of the address.
        Assert.Equal((1, 1, "dot.png"), (good.Texture!.Width, good.Texture.Height, good.Texture.Name));
        Assert.Equal(WebResult.DataError, bad.Result);
        Assert.Null(bad.Texture);
        Assert.Contains("not a readable image", bad.Error);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Unusable_addresses_fail_with_a_message(string url)
    {
        using WebRequest request = WebRequest.Get(url).Send();
        // Send does not throw for an address it cannot parse or a scheme it does not serve; the
        // failure comes through the result like any other.
        StepUntilDone(request);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Steps = new();

        public IEnumerator Fetch(string url)
        {
            using WebRequest request = WebRequest.GetBundle(url).Send();
            Steps.Add("sent");
            // Yielding the request itself parks the frame task until the request is done.
            yield return request;
            // Bytes is read before the enumerator ends, because the using disposes the request
            // there.
            Steps.Add($"resumed {request.IsDone} {request.Bytes?.Length}");
        }
    }

    [Fact]
    public void A_frame_task_waiting_on_a_request_resumes_when_it_is_done()
    {
        var waiter = new Node("w").AddComponent<Waiter>();
        FrameTask task = waiter.StartTask(waiter.Fetch(_server.BaseUrl + "/bytes/5000"));
        var watch = Stopwatch.StartNew();
        // Waits on the task, as the request is local to the enumerator. If the deadline ends the
        // loop, the missing second step fails the assertion below.
        while (!task.IsDone && watch.Elapsed < Deadline)
        {
            GameLoop.Step(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.Equal(["sent", "resumed True 5000"], waiter.Steps);
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "/echo").Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // The refused second Send leaves the first transfer running; it is brought to its end
        // before the server is taken down.
        StepUntilDone(request);
    }
}
