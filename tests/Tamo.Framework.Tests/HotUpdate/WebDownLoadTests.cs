/*
 * Runs file downloads against a local ContentServer and checks the file on disk, the callbacks and
 * the final code and message. Start wraps one CWebDownLoad transfer in a frame task of the
 * BundleWorld, and the test steps that world until the task is done or a chosen moment is reached.
 * Faults and limits are set before the transfer starts. DownFinishw is true after failures too, so
 * the outcome has to be read from Code, ErrorMessage and the finish callback together.
 * CDownLoadAsset is driven by the same stepping to show its retries.
 */
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Bundles;

namespace Tamo.Framework.Tests.HotUpdate;

public sealed class WebDownLoadTests : IAsyncLifetime
{
    private readonly BundleWorld _world = new();
    private ContentServer _server = null!;
    private string Served => Path.Combine(_world.Root, "served");
    /// <summary>
    /// Ends in a slash because file paths are made by plain concatenation, as in Local +
    /// "sub/data.bin".
    /// </summary>
    private string Local => Path.Combine(_world.Root, "local") + "/";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Served);
        // The cast wraps at 256, so the bytes run 0 to 255 over and over and the last one is 2999
        // - 11 * 256 = 183. A shifted or cut block would therefore show in the comparison.
        File.WriteAllBytes(Path.Combine(Served, "data.bin"), Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray());
        _server = await ContentServer.StartAsync(Served, 0);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the world whose Root holds the served folder is disposed.
        await _server.DisposeAsync();
        _world.Dispose();
    }

    /// <summary>
    /// The setup action runs before StartDownLoad is called, so a speed limit is in place from the
    /// first byte. The finished list is handed back at once and fills as the world is stepped.
    /// Nothing here creates the "sub" folder, so the engine has to do it.
    /// </summary>
    private (CWebDownLoad Engine, List<string> Finished, FrameTask Task) Start(string url, Action<CWebDownLoad>? setup = null,
        List<(long Done, long Total)>? progress = null)
    {
        var engine = new CWebDownLoad();
        setup?.Invoke(engine);
        var finished = new List<string>();
        var task = _world.Tasks.StartTask(engine.StartDownLoad(url, Local + "sub/data.bin",
            (done, total) => progress?.Add((done, total)), path => finished.Add(path)));
        return (engine, finished, task);
    }

    [Fact]
    public void TransferWritesTheFileReportsProgressAndFinishes()
    {
        var progress = new List<(long, long)>();
        var (engine, finished, task) = Start(_server.BaseAddress + "data.bin", progress: progress);
        _world.StepUntil(() => task.IsDone);

        Assert.Equal([Local + "sub/data.bin"], finished);
        // Success is code 0, not the HTTP status 200; a code of 200 turns up below together with
        // an error message.
        Assert.Equal(0, engine.Code);
        Assert.True(engine.DownFinishw);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Served, "data.bin")), File.ReadAllBytes(Local + "sub/data.bin"));
        Assert.Equal((3000L, 3000L), progress[^1]);
    }

    [Fact]
    public void SpeedLimitSpreadsTheTransferOverTheClock()
    {
        float start = Clock.RealTimeSinceStartup;
        var progress = new List<(long Done, long Total)>();
        var (engine, finished, task) = Start(_server.BaseAddress + "data.bin", e => e.LimitSpeed = 1000, progress);
        _world.StepUntil(() => task.IsDone);

        Assert.Single(finished);
        Assert.Equal(0, engine.Code);
        // 3000 bytes at 1000 per second: two full pauses at least. No upper bound: the fake clock runs
        // ahead of the wall clock while a read waits for the network, so a slow machine stretches it.
        Assert.True(Clock.RealTimeSinceStartup - start >= 2f);
        // Each report is paired with the next one: 1000, 2000, 3000 passes, while a jump from 1000
        // to 3000 would fail.
        Assert.All(progress.Zip(progress.Skip(1)), p => Assert.True(p.Second.Done - p.First.Done <= 1000));
    }

    /// <summary>
    /// The columns are a label, an address, the expected code and the expected message. The first
    /// two rows end with code 0, the same as a success, so there the message and the missing finish
    /// call make the difference.
    /// </summary>
    public static TheoryData<string, string, int, string> Failures() => new()
    {
        { "not http", "ftp://127.0.0.1/data.bin", 0, "create web request error ftp://127.0.0.1/data.bin" },
        { "no answer in time", "slow", 0, "Wait Response Time Out" },
        { "error status", "missing.bin", 404, "HTTP/404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresEndWithoutTheFinishCall(string failure, string url, int code, string message)
    {
        // The rule names only "slow", so the other rows run without a fault.
        _server.AddFault(FaultRule.Parse("slow:delay=5000"));
        // The server's address is not known when the static data is built, so entries without a
        // scheme are completed here.
        if (!url.Contains("://")) url = _server.BaseAddress + url;
        var (engine, finished, task) = Start(url);
        _world.StepUntil(() => task.IsDone);

        Assert.Empty(finished);
        Assert.True(engine.DownFinishw, failure);
        Assert.Equal(code, engine.Code);
        Assert.Equal(message, engine.ErrorMessage);
    }

    [Fact]
    public void ABodyThatStopsComingEndsAtTheIdleTimeOutAsAnUnfinishedFile()
    {
        // The limit must be set before the transfer starts; it lets the stalled read be given up
        // after about a second.
        BundleWorld.Limits(idleSeconds: 1);
        _server.AddFault(FaultRule.Parse("data.bin:stall=100"));
        var (engine, finished, task) = Start(_server.BaseAddress + "data.bin");
        _world.StepUntil(() => task.IsDone);
        // The finish callback does run for this cut-off file, so it is no proof of a complete
        // download; the message tells.
        Assert.Equal([Local + "sub/data.bin"], finished);
        Assert.Equal((200, "Down load not finish, size not right!"), (engine.Code, engine.ErrorMessage));
    }

    [Fact]
    public void StopEndsARunningTransfer()
    {
        // At 100 bytes per second the 3000 bytes need about 30 seconds of clock time, which leaves
        // room to stop midway. Waiting for the file to exist makes sure the transfer is under way.
        var (engine, finished, task) = Start(_server.BaseAddress + "data.bin", e => e.LimitSpeed = 100);
        _world.StepUntil(() => File.Exists(Local + "sub/data.bin"));
        engine.Stop();
        _world.StepUntil(() => task.IsDone);
        Assert.Empty(finished);
        Assert.Equal((-2, "Player stop"), (engine.Code, engine.ErrorMessage));
    }

    [Fact]
    public void DownLoadAssetRetriesAFailedFileUntilItArrives()
    {
        _server.AddFault(FaultRule.Parse("data.bin:status=503"));
        var loader = new Node("loader").AddComponent<CDownLoadAsset>();
        loader.WebBasePath = _server.BaseAddress;
        loader.DownLoadPath = Local;
        var arrived = new List<string>();
        Assert.True(loader.AddDownLoad("data.bin", 2, (name, _) => arrived.Add(name)));
        // The same name is refused while its first request is still pending.
        Assert.False(loader.AddDownLoad("data.bin", 2, null));

        // The fault is lifted only after a failure has been logged, so the file can arrive only
        // through a later attempt.
        _world.StepUntil(() => _world.Logs.Any(l => l.Level == "file" && l.Text.StartsWith("Asset down load failed name=data.bin code=503")));
        _server.ClearFaults();
        _world.StepUntil(() => arrived.Count > 0);

        Assert.Equal(["data.bin"], arrived);
        Assert.Equal(0, loader.DownLoadCount);
        Assert.Equal(3000, new FileInfo(Local + "data.bin").Length);
    }

    /// <summary>
    /// Both slash and backslash separate pieces, and a name with neither comes back whole.
    /// </summary>
    [Theory]
    [InlineData("http://host/a/b/file.ab", "file.ab")]
    [InlineData(@"C:\dl\x.ab", "x.ab")]
    [InlineData("plain", "plain")]
    public void FileNameIsTheLastPathPiece(string url, string name) => Assert.Equal(name, CWebDownLoad.ParseFileName(url));
}
