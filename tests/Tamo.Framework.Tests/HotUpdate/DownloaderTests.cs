/*
 * Runs CFileDownLoad and FileReader against a real local ContentServer, whose fault rules delay,
 * cut or break chosen answers. Serve puts a bundle on the server, Add queues its download into the
 * local folder, and stepping the world's frames moves the transfer on until its callback adds to
 * Results. The tests cover queue order, limits on slots and starts, failed transfers, digest
 * checks, loading into memory, and stopping. BundleWorld supplies the root folder, the tasks and
 * the captured log.
 */
using System.Security.Cryptography;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Bundles;

namespace Tamo.Framework.Tests.HotUpdate;

public sealed class DownloaderTests : IAsyncLifetime
{
    private readonly BundleWorld _world = new();
    private ContentServer _server = null!;
    private CFileDownLoad _downloader = null!;
    private string Served => Path.Combine(_world.Root, "served");
    private string Local => Path.Combine(_world.Root, "local");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Served);
        _server = await ContentServer.StartAsync(Served, 0);
        // The downloader is a component on a node, so it advances only when frames are stepped.
        _downloader = new Node("down").AddComponent<CFileDownLoad>();
    }

    public async Task DisposeAsync()
    {
        // The server goes first, because the folder it serves lies under the world's root.
        await _server.DisposeAsync();
        _world.Dispose();
    }

    /// <summary>A bundle file on the server under its real digest; returns its file name.</summary>
    private string Serve(string name, string text)
    {
        byte[] bytes = BundleWorld.Archive(("assets/bundle/" + name, text));
        // The name carries the MD5 of the bytes in lowercase hex, the form in which the downloader
        // finds the digest it has to compare.
        string file = $"{name}_{Convert.ToHexStringLower(MD5.HashData(bytes))}.ab";
        File.WriteAllBytes(Path.Combine(Served, file), bytes);
        return file;
    }

    private sealed record Outcome(string Path, bool Success);

    /// <summary>
    /// One entry for each callback run by a download queued through Add, in the order they ended.
    /// </summary>
    private List<Outcome> Results { get; } = [];

    /// <summary>
    /// Returns what AddDownLoad returns: false when the target is already pending. A higher level
    /// is taken from the queue first.
    /// </summary>
    private bool Add(string file, int level = 1) =>
        _downloader.AddDownLoad(Path.Combine(Local, file), _server.BaseAddress + file, level,
            (path, _, ok) => Results.Add(new Outcome(path, ok)));

    [Fact]
    public void FiveDownloadsWithThreeSlotsStartThreeAtOnceThenOnePerFreedSlotHigherQueueFirst()
    {
        string[] files = [Serve("a", "a"), Serve("b", "b"), Serve("c", "c"), Serve("low", "l"), Serve("high", "h")];
        // File a frees its slot after 100 ms while b and c hold theirs for 600 ms. The two queued
        // files thus follow each other through one slot, which makes their order certain.
        _server.AddFault(FaultRule.Parse("a_*:delay=100"));
        _server.AddFault(FaultRule.Parse("b_*:delay=600"));
        _server.AddFault(FaultRule.Parse("c_*:delay=600"));
        Assert.Equal(3, _downloader.MaxDownLoadCount);

        Assert.True(Add(files[0]));
        Assert.True(Add(files[1]));
        Assert.True(Add(files[2]));
        Assert.True(Add(files[3], level: 0));
        Assert.True(Add(files[4], level: 7));
        // Three running and two waiting make five pending downloads, before any frame has been
        // stepped.
        Assert.Equal((3, 2, 5), (_downloader.NowCount, _downloader.WaitingCount, _downloader.DownLoadCount));

        // The same target again while pending is refused, and its callback never runs.
        Assert.False(_downloader.AddDownLoad(Path.Combine(Local, files[3]), "http://127.0.0.1:1/never", 1,
            (_, _, _) => Results.Add(new Outcome("duplicate", false))));

        _world.StepUntil(() => _downloader.DownLoadCount == 0);
        Assert.Equal(5, Results.Count(r => r.Success));
        Assert.DoesNotContain(Results, r => r.Path == "duplicate");
        var order = _server.RequestedPaths.ToList();
        // The first three requests leave together and may arrive in any order, so only the last
        // two are compared: level 7 before level 0.
        Assert.Equal([files[4], files[3]], order.Skip(3));
        Assert.All(files, f => Assert.True(File.Exists(Path.Combine(Local, f))));
        // Finished transfers leave no partial files beside their targets.
        Assert.Empty(Directory.GetFiles(Local, "*.downloading"));
    }

    [Theory]
    [InlineData(1, new[] { 1, 2, 3 })]
    [InlineData(2, new[] { 2, 4, 5 })]
    [InlineData(0, new[] { 5, 5, 5 })] // no limit: every free slot at once
    public void QueuedDownloadsStartUpToTheAuthoredNumberPerFrame(int startsPerFrame, int[] runningAfterFrames)
    {
        _downloader.MaxStartPerFrame = startsPerFrame;
        // With no slots, everything added stays in the queue, so the starts can be counted from
        // the first frame on.
        _downloader.MaxDownLoadCount = 0;
        // The long delay keeps each started download running through the three frames, so NowCount
        // only grows by new starts.
        _server.AddFault(FaultRule.Parse("*:delay=2000"));
        for (int i = 0; i < 6; i++) Assert.True(Add(Serve("q" + i, "q")));
        Assert.Equal((0, 6), (_downloader.NowCount, _downloader.WaitingCount));

        _downloader.MaxDownLoadCount = 5;
        var running = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            GameLoop.Step();
            running.Add(_downloader.NowCount);
        }
        Assert.Equal(runningAfterFrames, running);
        _downloader.Stop();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void WithoutALimitAnEndedDownloadStartsTheNextQueuedOneInTheSameFrame(int startsPerFrame, bool slotWaitsAFrame)
    {
        _downloader.MaxStartPerFrame = startsPerFrame;
        _downloader.MaxDownLoadCount = 1;
        for (int i = 0; i < 4; i++) Assert.True(Add(Serve("n" + i, "n")));
        bool idleWhileQueued = false;
        _world.StepUntil(() =>
        {
            // True once a frame leaves the only slot empty while files wait. With a limit of 1 the
            // freed slot waits for the next frame; with 0 it is refilled at once.
            idleWhileQueued |= _downloader.NowCount == 0 && _downloader.WaitingCount > 0;
            return _downloader.DownLoadCount == 0;
        });
        Assert.Equal(4, Results.Count(r => r.Success));
        Assert.Equal(slotWaitsAFrame, idleWhileQueued);
    }

    /// <summary>
    /// Each row pairs a description with the action part of a fault rule; the test adds the file
    /// pattern in front.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "body shorter than announced", "truncate=40" },
        { "server error", "status=500" },
        { "connection reset", "reset" },
        { "missing file", "status=404" },
        // The short limits of the test: no byte for 1 s, or longer than 1 s plus the size at 1 MB/s.
        { "stalled right after the headers", "stall=0" },
        { "stalled mid-body", "stall=10" },
        { "dribbled past the deadline", "dribble=300" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FailedTransferReportsFailureAndLeavesTheOldTarget(string fault, string action)
    {
        // Shortens the time limits, so the stalled and dribbled cases fail soon.
        BundleWorld.Limits();
        string file = Serve("ui_main", "new content that is long enough to cut short");
        _server.AddFault(FaultRule.Parse("ui_main_*:" + action));
        string target = Path.Combine(Local, file);
        Directory.CreateDirectory(Local);
        // An old file at the target shows that a failed transfer neither overwrites nor deletes
        // it.
        File.WriteAllText(target, "old");

        Assert.True(Add(file));
        _world.StepUntil(() => _downloader.DownLoadCount == 0);

        Assert.Equal([new Outcome(target, false)], Results);
        Assert.Equal("old", File.ReadAllText(target));
        // The partial file has its own name beside the target and must be gone after a failure.
        Assert.False(File.Exists(target + ".downloading"), fault);
        Assert.Contains(_world.Logs, l => l.Level == "file" && l.Text.StartsWith("down load failed file=" + _server.BaseAddress + file));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChunkedAnswersWithoutALengthAreCheckedByDigestOrForAGeneralTargetBySizeAlone(bool bundleName)
    {
        string file = Serve("ui_main", "served without a length");
        // A chunked answer announces no length, so a missing length must not count as a failure.
        _server.AddFault(FaultRule.Parse("*:chunked"));
        // The bundle name carries a digest to check; "notes.txt" has none and must still be
        // accepted.
        string name = bundleName ? file : "notes.txt";
        if (!bundleName)
            File.Move(Path.Combine(Served, file), Path.Combine(Served, name));

        Assert.True(Add(name));
        _world.StepUntil(() => _downloader.DownLoadCount == 0);

        Assert.Equal([new Outcome(Path.Combine(Local, name), true)], Results);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Served, name)), File.ReadAllBytes(Path.Combine(Local, name)));
    }

    [Fact]
    public void AThrowingCallbackDoesNotJamTheDownloader()
    {
        string file = Serve("a", "a");
        string target = Path.Combine(Local, file);
        Assert.True(_downloader.AddDownLoad(target, _server.BaseAddress + file, 1, (_, _, _) => throw new IOException("the old file is locked")));
        _world.StepUntil(() => _downloader.DownLoadCount == 0);
        // The exception from the callback ends in the log and does not escape into the frame loop.
        Assert.Contains(_world.Logs, l => l.Level == "exception" && l.Text.Contains("the old file is locked"));
        // The target is no longer pending and its slot is free, although the callback threw.
        // Otherwise the second Add of the same target would be refused.
        Assert.False(_downloader.CheckInDownLoadList(target));
        Assert.Equal(0, _downloader.NowCount);

        Assert.True(Add(file));
        _world.StepUntil(() => _downloader.DownLoadCount == 0);
        Assert.Equal([new Outcome(target, true)], Results);
    }

    [Fact]
    public void FileWhoseDigestDiffersFromItsListedMD5IsRejected()
    {
        string good = Serve("lua_start", "return 1");
        // The content is still a sound bundle and only the digest in its name is wrong, so nothing
        // but the digest check can reject it.
        string forged = "lua_start_" + new string('0', 32) + ".ab";
        File.Move(Path.Combine(Served, good), Path.Combine(Served, forged));

        Assert.True(Add(forged));
        _world.StepUntil(() => _downloader.DownLoadCount == 0);

        Assert.Equal([new Outcome(Path.Combine(Local, forged), false)], Results);
        Assert.False(File.Exists(Path.Combine(Local, forged)));
        // The local folder may not exist when nothing was stored, and listing a missing folder
        // would throw.
        Assert.Empty(Directory.Exists(Local) ? Directory.GetFiles(Local) : []);
        Assert.Contains(_world.Logs, l => l.Level == "file" && l.Text.Contains("MD5 mismatch"));
    }

    [Fact]
    public void BundleModeFetchesIntoMemoryAndHandsOverTheOpenedBundle()
    {
        string file = Serve("mem", "in memory");
        string broken = "broken_" + new string('1', 32) + ".ab";
        File.WriteAllText(Path.Combine(Served, broken), "not a bundle");
        // In this mode the callback receives the opened bundle. The first argument of AddDownLoad
        // then only names the request, and no file is written under it.
        _downloader.LoadBundle = true;
        var bundles = new List<(string Path, Bundle? Bundle, bool Ok)>();
        _downloader.AddDownLoad("target-a", _server.BaseAddress + file, 1, (p, b, ok) => bundles.Add((p, b, ok)));
        _downloader.AddDownLoad("target-b", _server.BaseAddress + broken, 1, (p, b, ok) => bundles.Add((p, b, ok)));
        _world.StepUntil(() => _downloader.DownLoadCount == 0);

        var good = Assert.Single(bundles, b => b.Path == "target-a");
        Assert.True(good.Ok);
        Assert.Equal("in memory"u8.ToArray(), good.Bundle!.LoadAsset("assets/bundle/mem"));
        // Content that cannot be opened reports failure with a null bundle, and the good download
        // beside it is not affected.
        Assert.Contains(bundles, b => b is { Path: "target-b", Ok: false, Bundle: null });
        Assert.False(Directory.Exists(Local));
    }

    [Fact]
    public void FileReaderFetchesServerFilesAndHandsOnEmptyResultsOnFailure()
    {
        File.WriteAllText(Path.Combine(Served, "preload.byte"), "lua/start\nui/main");
        var reader = new FileReader();
        Assert.Matches(@"^time=\d+\.\d+$", reader.GetTimeParam());
        string? text = null;
        // Starts out non-null so that the null checked below can come only from the callback. The
        // variable for the missing text starts as null for the same reason and must end as an
        // empty string.
        byte[]? bytes = [1];
        string? missing = null;
        var tasks = new[]
        {
            _world.Tasks.StartTask(reader.RequestFile(_server.BaseAddress + "preload.byte?" + reader.GetTimeParam(), t => text = t)),
            _world.Tasks.StartTask(reader.RequestFileBytes(_server.BaseAddress + "none.byte", b => bytes = b)),
            _world.Tasks.StartTask(reader.RequestFile(_server.BaseAddress + "none.txt", t => missing = t)),
        };
        _world.StepUntil(() => tasks.All(t => t.IsDone));
        Assert.Equal("lua/start\nui/main", text);
        Assert.Null(bytes);
        Assert.Equal("", missing);
        // The logged path is the requested address, which tells the failed requests apart.
        Assert.Contains(_world.Logs, l => l.Level == "error" && l.Text.StartsWith("WebRequest error =") && l.Text.EndsWith("path=" + _server.BaseAddress + "none.byte"));

        string local = Path.Combine(_world.Root, "notes.txt");
        reader.SaveFile("a", local, false, false);
        // The third argument makes the save append, so the file holds "ab"; with false, the first
        // call started it.
        reader.SaveFile("b", local, true, false);
        Assert.Equal("ab", reader.ReadFile(local, false));
        Assert.True(reader.CheckFile(local));
        reader.DeleteFile(local);
        // Reading a deleted file gives an empty string and does not throw.
        Assert.Equal("", reader.ReadFile(local, false));
    }

    [Fact]
    public void StopFreesTheRunningRequestsButKeepsPendingPathsRefused()
    {
        string file = Serve("slow", "s");
        // The answer is held back for five seconds, so the request is still running when Stop is
        // called.
        _server.AddFault(FaultRule.Parse("slow_*:delay=5000"));
        Assert.True(Add(file));
        _world.Frames(2);
        _downloader.Stop();
        // Stop does not clear the list of pending targets, so the same path is still refused.
        Assert.False(Add(file));
        _world.Frames(5);
        // A stopped download reports neither success nor failure, so a caller must not wait for
        // its callback.
        Assert.Empty(Results);
    }
}
