using System.Diagnostics;
using System.Security.Cryptography;
using Tamo.ContentTool;
using Tamo.Framework;

namespace Tamo.Window.Tests.Faults;

/// <summary>
/// The app, as its own headless process, killed (SIGKILL) at a random point of a content update. Whatever
/// the moment, every row of the local list must name a file that is there with its listed MD5, the next start
/// must fetch only what had not landed, and the start after that nothing. The entry script quits the app, so
/// a start that gets through its update ends on its own.
/// </summary>
public sealed class KillDuringUpdateTests : IAsyncLifetime
{
    private const int Bundles = 24;
    private const int Trials = 3;

    private readonly string _root = Directory.CreateTempSubdirectory("tamo-kill-").FullName;
    private ContentServer _server = null!;
    private string Content => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");
    private string Assets => Path.Combine(_root, "assets");

    public async Task InitializeAsync()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Assets, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Put("lua/start/start.lua", "CSDKEnter.pushCallStack('onSDKQuit', 'true', nil)");
        var bundles = new List<string> { """{ "name": "lua/start", "folder": "lua", "assetPrefix": "assets/lua/", "assetSuffix": ".bytes", "loadLevel": 3 }""" };
        for (int i = 0; i < Bundles; i++)
            bundles.Add($$"""{ "name": "pack/b{{i:00}}", "folder": "pack/b{{i:00}}", "assetPrefix": "assets/bundle/pack{{i:00}}/" }""");
        var preload = Enumerable.Range(0, Bundles).Select(i => $"\"pack/b{i:00}\"").Prepend("\"lua/start\"");
        Put("bundles.json", $$"""{ "bundles": [ {{string.Join(",\n", bundles)}} ], "preload": [ {{string.Join(", ", preload)}} ] }""");
        _server = await ContentServer.StartAsync(Directory.CreateDirectory(Out).FullName, 0);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    private void Put(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A new build in which every pack bundle changed.</summary>
    private void Build(int generation)
    {
        var random = new Random(generation);
        for (int i = 0; i < Bundles; i++)
        {
            byte[] data = new byte[16 * 1024];
            random.NextBytes(data);
            Directory.CreateDirectory(Path.Combine(Content, $"pack/b{i:00}"));
            File.WriteAllBytes(Path.Combine(Content, $"pack/b{i:00}/data.bin"), data);
        }
        new ContentBuilder(TextWriter.Null).Build(Content, Out, Assets);
    }

    private Process Launch(string data)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Tamo.Game.dll"), "--headless", "--data", data, "--assets", Assets,
                     "--set", $"app settings/ASSET_URL={_server.BaseAddress}" })
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>A start that runs through its update to the entry script, which quits the app.</summary>
    private void RunToEnd(string data, string what)
    {
        using var process = Launch(data);
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{what}: the app did not get through its start-up; its log:\n{Log(data)}");
        }
        Assert.True(process.ExitCode == 0, $"{what}: exit code {process.ExitCode}");
    }

    private static string Log(string data) =>
        File.Exists(Path.Combine(data, "msg.log")) ? File.ReadAllText(Path.Combine(data, "msg.log")) : "(no log)";

    /// <summary>Every row of the local list, read as the client reads it, with its file checked.</summary>
    private static Dictionary<string, FileVersionData> CheckRows(string data, string what)
    {
        string folder = Path.Combine(data, "AssetBundle");
        var rows = new CVersionFile().ReadVersionFile(Path.Combine(folder, "AssetVersion.byte"));
        foreach (var row in rows.Values)
        {
            string file = Path.Combine(folder, $"{row.BundleName}_{row.MD5}.ab");
            Assert.True(File.Exists(file), $"{what}: the row of {row.BundleName} names {file}, which is gone");
            Assert.Equal(row.MD5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
        }
        return rows;
    }

    private string[] BundleRequests => [.. _server.RequestedPaths.Where(p => p.EndsWith(".ab", StringComparison.Ordinal))];

    [Fact]
    public void A_kill_at_any_point_of_an_update_keeps_what_finished_and_the_next_starts_complete_it()
    {
        var random = new Random();
        for (int trial = 0; trial < Trials; trial++)
        {
            string data = Path.Combine(_root, $"data{trial}");
            Build(2 * trial);
            RunToEnd(data, "the first install");

            Build(2 * trial + 1);
            var server = new CVersionFile().ReadVersion(Path.Combine(Out, "AssetVersion.byte"));
            // Each bundle answers late, so the update lasts long enough to be cut anywhere in it.
            _server.AddFault(FaultRule.Parse("pack/*:delay=60"));
            int killAfterMs = random.Next(0, 700);
            string what = $"trial {trial}, killed {killAfterMs} ms into the update";
            using (var process = Launch(data))
            {
                var watch = Stopwatch.StartNew();
                while (!Log(data).Contains("update url ", StringComparison.Ordinal))
                {
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited, $"{what}: the update never began");
                    Thread.Sleep(10);
                }
                Thread.Sleep(killAfterMs);
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            _server.ClearFaults();

            var afterKill = CheckRows(data, what + ", after the kill");
            int landed = afterKill.Values.Count(r => server.TryGetValue(r.BundleName, out var s) && s.MD5 == r.MD5);
            _server.ClearRequestLog();
            RunToEnd(data, what + ", the next start");
            // What had landed before the kill is not fetched again.
            Assert.True(BundleRequests.Length == server.Count - landed, $"{what}: {landed} had landed, then {BundleRequests.Length} were fetched");
            var after = CheckRows(data, what + ", after the next start");
            // Nothing is left behind: no half download, and no older file of a bundle.
            string[] files = Directory.GetFiles(Path.Combine(data, "AssetBundle"), "*", SearchOption.AllDirectories);
            Assert.Equal(after.Count + 1, files.Length);
            Assert.All(server.Values, s => Assert.Equal(s.MD5, after[s.BundleName].MD5));

            _server.ClearRequestLog();
            RunToEnd(data, what + ", the third start");
            Assert.Empty(BundleRequests);
        }
    }
}
