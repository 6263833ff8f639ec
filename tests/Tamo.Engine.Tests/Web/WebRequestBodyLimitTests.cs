/*
 * Checks how WebRequest applies MaxBodyBytes to a body of 100,000 bytes, read from a temporary
 * file through a file URI. InitializeAsync writes the file before each test and DisposeAsync
 * removes its folder. A request advances while the game loop steps, so the tests send it through
 * StepUntilDone and look at the result afterwards.
 */
using System.Diagnostics;
using Tamo.Engine;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Web;

/// <summary>A body kept in memory stops at the request's limit; one kept by a handler is the handler's to bound.</summary>
public sealed class WebRequestBodyLimitTests : EngineTest, IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tamo-web-limit-").FullName;

    public Task InitializeAsync() => File.WriteAllBytesAsync(Path.Combine(_folder, "body"), new byte[100_000]);

    Task IAsyncLifetime.DisposeAsync()
    {
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    private static void StepUntilDone(AsyncOp op)
    {
        // Uses real time, since the transfer does not follow the fixed step passed to the loop;
        // the limit turns a hung request into a failed test.
        var watch = Stopwatch.StartNew();
        while (!op.IsDone && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            GameLoop.Step(1f / 60f);
            // Gives work on other threads time to run between steps.
            Thread.Sleep(2);
        }
        Assert.True(op.IsDone, "request did not end in time");
    }

    /// <summary>
    /// Counts bytes without keeping them. It adds the given length, not the size of the 4096 byte
    /// buffer, which may be only partly filled.
    /// </summary>
    private sealed class Counter() : WebReceiveHandler(new byte[4096])
    {
        public long Received;

        public override bool ReceiveData(byte[] data, int length)
        {
            Received += length;
            return true;
        }
    }

    /// <summary>
    /// The limit is inclusive: 100,000 bytes pass at 100,000 and fail at 99,999. Zero means no
    /// limit, not an empty body.
    /// </summary>
    [Theory]
    [InlineData(99_999, WebResult.DataError)]
    [InlineData(100_000, WebResult.Success)]
    [InlineData(0, WebResult.Success)]
    public void A_body_past_the_limit_fails_and_keeps_nothing(long limit, WebResult expected)
    {
        using WebRequest request = WebRequest.Get(new Uri(Path.Combine(_folder, "body")).AbsoluteUri);
        request.MaxBodyBytes = limit;
        StepUntilDone(request.Send());
        Assert.Equal(expected, request.Result);
        if (expected == WebResult.Success)
            Assert.Equal(100_000, request.Bytes!.Length);
        else
            Assert.True(request.Bytes == null && request.Error!.Contains("larger than"), request.Error);
    }

    [Fact]
    public void New_requests_start_with_the_default_limit_and_handlers_are_not_cut()
    {
        // The default is static and shared with other tests, so it is put back in the finally
        // block even when an assertion fails.
        long before = WebRequest.DefaultMaxBodyBytes;
        try
        {
            WebRequest.DefaultMaxBodyBytes = 1000;
            using WebRequest request = WebRequest.Get(new Uri(Path.Combine(_folder, "body")).AbsoluteUri);
            // A request takes its limit from the default in force when it is created, so the
            // default is changed first.
            Assert.Equal(1000, request.MaxBodyBytes);
            var counter = new Counter();
            using WebRequest streamed = WebRequest.Get(new Uri(Path.Combine(_folder, "body")).AbsoluteUri, counter);
            StepUntilDone(request.Send());
            StepUntilDone(streamed.Send());
            // Both requests read the same file under the same default: the buffered one fails,
            // while the handler receives the full 100,000 bytes.
            Assert.Equal((WebResult.DataError, WebResult.Success, 100_000L), (request.Result, streamed.Result, counter.Received));
        }
        finally
        {
            WebRequest.DefaultMaxBodyBytes = before;
        }
    }
}
