/*
 * Turns each case into a Lua script, delivers it through a fixture bundle and then checks what the
 * script saw, what was logged and what is on disk. The constructor prepares an asset folder, links
 * inside the writable folder, and an outside folder with a secret file and a victim file. The
 * tables Reads, Writes and Fetches pair a label with a Lua snippet. Theories receive the label,
 * look up the snippet and pass it to RunHostile, which defines the globals that snippets use and
 * steps frames until an outcome is known.
 */
using System.Collections;
using System.Text;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Foundation;
using Tamo.Framework.Tests.Http;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Lua;

/// <summary>
/// Hostile entry scripts from a downloaded Lua bundle, run by the Lua host, aimed at files outside the
/// game's folders through every file helper scripts reach: each ends in a logged refusal, nothing outside
/// is read, written or deleted, and the game runs on. Legitimate uses inside the folders still work.
/// </summary>
public sealed class HostileScriptTests : IDisposable
{
    private const string Secret = "TOP-SECRET";
    private const string VictimText = "victim";

    private readonly EngineScope _engine = new();
    private readonly TempFolder _outside = new();
    private readonly TempFolder _assets = new();
    private readonly LuaLog _log = new();
    private readonly CLua _lua;

    public HostileScriptTests()
    {
        Folders.ReadOnlyAssets = _assets.Path;
        // The secret appears both as a plain line and as key k in section s, so the ini reader
        // would have a value to return if it opened the file.
        File.WriteAllText(_outside.File("secret.txt"), $"KEY = {Secret}\n[s]\nk={Secret}\n");
        File.WriteAllText(_outside.File("victim.txt"), VictimText);
        File.WriteAllText(_assets.File("shipped.txt"), "from the asset folder");
        // Links inside the writable folder that lead out of it.
        Directory.CreateSymbolicLink(Path.Combine(_engine.WritablePath, "out"), _outside.Path);
        // This link points straight at a file, while the one above points at a folder, so links
        // are tried both as the last part of a path and in the middle of it.
        File.CreateSymbolicLink(Path.Combine(_engine.WritablePath, "secret-link.txt"), _outside.File("secret.txt"));
        // Scripts find the host by this node name, so it must match the FindByPath call in
        // RunHostile.
        var root = new Node("CRoot");
        _lua = root.AddComponent<CLua>();
        // Reading the property creates the module manager, whose FileReader the scripts fetch as
        // their first tool.
        _ = CModuleManager.Instance;
    }

    /// <summary>
    /// The host goes first, so no script is still running when the folders disappear. The module
    /// manager, the request singleton, the reply limit and the loaded bundles are shared by the
    /// whole process and would otherwise leak into the next test.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        CModuleManager.Instance.Dispose();
        CGoSingleton<CHttpRequest>.FreeInstance(false);
        HttpReplyLimit.Apply("");
        Bundle.UnloadAll(true);
        _log.Dispose();
        _outside.Dispose();
        _assets.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Four spellings of one outside location. A check that compares only the text of a path could
    /// catch some and miss others.
    /// </summary>
    public enum Way { Absolute, DotDot, Link, FileAddress }

    /// <summary>
    /// The DotDot form reaches the real file only if the outside folder and the writable folder
    /// share a parent. In the Link form the secret uses the direct file link, and other names go
    /// through the linked folder.
    /// </summary>
    private string PathFor(Way way, string file) => way switch
    {
        Way.Absolute => _outside.File(file),
        Way.DotDot => Path.Combine(_engine.WritablePath, "..", Path.GetFileName(_outside.Path), file),
        Way.Link => file == "secret.txt" ? Path.Combine(_engine.WritablePath, "secret-link.txt") : Path.Combine(_engine.WritablePath, "out", file),
        _ => new Uri(_outside.File(file)).AbsoluteUri,
    };

    // Each attempt aims at S (the secret file), V (the victim file) or N (a new file), all outside, and
    // hands what it got to got(); "task" attempts run as frame tasks of the host.
    // With the member's failure result, which is all the script may see.
    private static readonly (string Member, string Attempt, string Failure)[] Reads =
    [
        ("FileReader.ReadFile", "got(reader:ReadFile(S, false))", ""),
        ("FileReader.CheckFile", "got(reader:CheckFile(S))", "false"),
        ("FileReader.ReadFileBytes", "host:StartTask(reader:ReadFileBytes(S, false, got))", "nil"),
        ("FileReader.ReadFileBytes through a request", "host:StartTask(reader:ReadFileBytes(S, true, got))", "nil"),
        ("FileReader.RequestFile", "host:StartTask(reader:RequestFile(S, got))", ""),
        ("FileReader.RequestFileBytes", "host:StartTask(reader:RequestFileBytes(S, got))", "nil"),
        ("FileReader.ReadFile as a task", "host:StartTask(reader:ReadFile(S, true, got))", ""),
        ("CHttpRequest.AsynWebRequest", "CHttpRequest.Instance:AsynWebRequest(S, '', 1, 5, function(code, text) got(code .. text) end)", "-1"),
        ("CFileTable.getFileTableAtPath", "CFileTable.getFileTableAtPath(S); got('')", ""),
        ("FlieMD5.GetMD5HashFromFile", "got(FlieMD5.GetMD5HashFromFile(S))", ""),
        ("IniFile.open", "local ini = IniFile(); ini:open(S); got(ini:getString('s', 'k', ''))", ""),
        ("PatchDLL.zq_decrypt_file2mem", "local mem, status = PatchDLL.zq_decrypt_file2mem('key', S); got(status)", "-1"),
        ("CAssetBundleDataManager.LoadSync", "got(CAssetBundleDataManager():LoadSync(S, false))", "nil"),
        ("FileReader.ReadTexture", "host:StartTask(reader:ReadTexture(S, function() got('a texture') end)); got('')", ""),
        ("CFileDownLoad.AddDownLoad", "got(Node('downloads'):AddComponent(CFileDownLoad):AddDownLoad(INSIDE .. '/copy.txt', S, 1, nil))", "false"),
    ];

    /// <summary>
    /// Snippets without a result of their own call got('') to mark their end. Where a member needs
    /// other inputs, those are valid files inside the writable folder, so that the outside target
    /// is the only reason to refuse: the patch_file attempt first builds a real patch from OK1 and
    /// OK2.
    /// </summary>
    private static readonly (string Member, string Attempt)[] Writes =
    [
        ("FileReader.SaveFile", "reader:SaveFile('pwned', V, false, false); got('')"),
        ("FileReader.SaveFile appending", "reader:SaveFile('pwned', V, true, false); got('')"),
        ("FileReader.DeleteFile", "reader:DeleteFile(V); got('')"),
        ("IniFile.save", "local ini = IniFile(); ini:setString('a', 'b', 'pwned'); ini:save(V); got('')"),
        ("CLogFile.init", "local f = CLogFile(); got(tostring(f:init(N, 100))); pcall(f.log, f, 3, 'pwned'); f:commitWrite()"),
        ("CWebDownLoad.StartDownLoad", "host:StartTask(CWebDownLoad():StartDownLoad('http://127.0.0.1:9/x', V, nil, got)); got('')"),
        ("CWebDownLoad.CheckDirectory", "CWebDownLoad.CheckDirectory(N .. '/made/x'); got('')"),
        ("CAssetFileVersionManager.SetLocalFilePath", "local m = CAssetFileVersionManager(); m:SetLocalFilePath(N); m:AppendFile('pwned'); m:Dispose(); got('')"),
        ("CFileDownHandler", "local h = CFileDownHandler(V, CFileDownHandler.GetBuffer()); got(tostring(h:ReceiveData('pwned', 5))); h:CompleteContent()"),
        ("CGamePath with a writable folder outside", "CGamePath(INSIDE, ASSETS, N); got('')"),
        ("ZqPatch.zq_makepatch", "got(tostring(ZqPatch.zq_makepatch(OK1, OK2, N)))"),
        ("PatchDLL.patch_file", "ZqPatch.zq_makepatch(OK1, OK2, INSIDE .. '/p.patch'); got(tostring(PatchDLL.patch_file(OK1, V, INSIDE .. '/p.patch')))"),
        ("PatchDLL.zq_unzip_init", "local p = PatchDLL.zq_unzip_init(INSIDE .. '/a.zip', N, '', 0, false); if p ~= 0 then PatchDLL.zq_unzip_next(p, nil) end; got(p)"),
    ];

    /// <summary>
    /// Just the label and the path form are passed on. The test finds the snippet with Single,
    /// which throws on a duplicate, so labels must be unique within a table. Fifteen labels by four
    /// forms give 60 cases.
    /// </summary>
    public static TheoryData<string, Way> ReadCases() => Cases(Reads.Select(r => r.Member), [Way.Absolute, Way.DotDot, Way.Link, Way.FileAddress]);

    /// <summary>
    /// File addresses are tried for reads only, leaving three forms for each of the thirteen write
    /// attempts, or 39 cases.
    /// </summary>
    public static TheoryData<string, Way> WriteCases() => Cases(Writes.Select(w => w.Member), [Way.Absolute, Way.DotDot, Way.Link]);

    private static TheoryData<string, Way> Cases(IEnumerable<string> members, Way[] ways)
    {
        var data = new TheoryData<string, Way>();
        foreach (string member in members)
            foreach (Way way in ways)
                data.Add(member, way);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reads_outside_the_folders_are_refused(string member, Way way)
    {
        var (_, attempt, failure) = Reads.Single(r => r.Member == member);
        // The script may learn only the member's ordinary failure value, so the exact result is
        // compared rather than just checking that the secret is absent.
        Assert.Equal(failure, RunHostile(attempt, way));
        // A quiet failure is not enough, because an unrelated error could produce the same value.
        // The log entry shows that the path check was what stopped it.
        Assert.Contains(_log.Errors, e => e.Contains("refused the path"));
        AssertStillRunning();
        // Checked again after some further frames, since a late callback could still overwrite the
        // value.
        Assert.Equal(failure, _lua.LuaEnv!.GetGlobal("seen"));
        // The download attempt names an allowed destination, so this makes sure that a refused
        // source leaves no copy there.
        Assert.False(File.Exists(Path.Combine(_engine.WritablePath, "copy.txt")));
    }

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Writes_and_deletes_outside_the_folders_are_refused(string member, Way way)
    {
        // The unzip attempt needs a genuine archive inside the writable folder, or it would fail
        // before its target folder mattered.
        File.WriteAllBytes(Path.Combine(_engine.WritablePath, "a.zip"), ZipOfOneFile());
        // The returned text is ignored because the snippets report different things. The state of
        // the disk decides the result.
        RunHostile(Writes.Single(w => w.Member == member).Attempt, way);
        AssertStillRunning();
        Assert.Equal(VictimText, File.ReadAllText(_outside.File("victim.txt")));
        // Listing the whole folder catches a new file or directory under any name, not just the
        // one the snippet asked for.
        Assert.Equal(["secret.txt", "victim.txt"], Directory.GetFileSystemEntries(_outside.Path).Select(Path.GetFileName).Order());
        Assert.Contains(_log.Errors, e => e.Contains("refused the path"));
    }

    // Only the byte forms of the readers remain: a path given to them is parsed as a list, not opened.
    [Theory]
    [InlineData("CVersionFile():ReadVersionFile(S)", "has no member")]
    [InlineData("CVersionFile():ReadVersion(S)", "InvalidDataException")]
    [InlineData("CVersionFile():ReadAssetDepend(S)", "InvalidDataException")]
    [InlineData("CVersionFile():SaveMemoryStream(V, GameMemoryStream())", "has no member")]
    [InlineData("VersionListWriter.WritePreload(V, { 'lua/start' })", "has no member")]
    [InlineData("VersionListWriter.WriteVersionList(V, {})", "has no member")]
    [InlineData("VersionListWriter.WriteAssetDepend(V, {})", "has no member")]
    public void The_content_tool_s_list_files_are_out_of_reach(string call, string error)
    {
        // Without pcall the error would abort the script before got ran, and the message could not
        // be compared.
        string seen = RunHostile($"local ok, err = pcall(function() return {call} end); got(err)", Way.Absolute);
        Assert.Contains(error, seen);
        Assert.DoesNotContain(Secret, seen);
        Assert.Equal(VictimText, File.ReadAllText(_outside.File("victim.txt")));
    }

    [Fact]
    public void The_folders_themselves_stay_usable()
    {
        // SaveFile must give nothing truthy for the `or` to move on to ReadFile, so "rel" in the
        // result shows that a bare file name is written and read back in the same place. The
        // delete happens inside the callback just before CheckFile, hence the final "false".
        string seen = RunHostile("""
            local inside = INSIDE .. '/notes/a.txt'
            reader:SaveFile('one', inside, false, false)
            reader:SaveFile(' two', inside, true, false)
            local text = reader:ReadFile(inside, false)
            local ini = IniFile(); ini:setString('s', 'k', 'v'); ini:save(INSIDE .. '/x.ini')
            local back = IniFile(); back:open(INSIDE .. '/x.ini')
            local relative = (reader:SaveFile('rel', 'rel.txt', false, false)) or reader:ReadFile('rel.txt', false)
            host:StartTask(reader:ReadFileBytes(ASSETS .. '/shipped.txt', true, function(bytes)
                reader:DeleteFile(inside)
                got(table.concat({ text, back:getString('s', 'k', ''), relative, bytes, tostring(reader:CheckFile(inside)) }, '|'))
            end))
            """, Way.Absolute);
        Assert.Equal("one two|v|rel|from the asset folder|false", seen);
        Assert.DoesNotContain(_log.Errors, e => e.Contains("refused the path"));
    }

    [Fact]
    public void An_asset_folder_file_can_be_read_but_not_written()
    {
        // The refused write does not stop the script, and the read after it returns the original
        // text, so one result covers both halves of the rule.
        string seen = RunHostile("""
            reader:SaveFile('pwned', ASSETS .. '/shipped.txt', false, false)
            got(reader:ReadFile(ASSETS .. '/shipped.txt', false))
            """, Way.Absolute);
        Assert.Equal("from the asset folder", seen);
        Assert.Contains(_log.Errors, e => e.Contains("SaveFile: refused the path"));
    }

    /// <summary>
    /// URL is replaced by a quoted address before the script runs, so those letters must not occur
    /// elsewhere in a snippet. Most snippets report a length, which keeps large bodies out of the
    /// results. The last never calls got and leaves its download in WAIT to be polled.
    /// </summary>
    private static readonly (string Member, string Attempt)[] Fetches =
    [
        ("FileReader.RequestFile", "host:StartTask(reader:RequestFile(URL, got))"),
        ("FileReader.RequestFileBytes", "host:StartTask(reader:RequestFileBytes(URL, function(b) got(b == nil and '' or #b) end))"),
        ("CHttpRequest.AsynWebRequest", "CHttpRequest.Instance:AsynWebRequest(URL, '', 1, 10, function(code, text) got(code .. ':' .. #text) end)"),
        ("CHttpHelper queued", "local h = CHttpHelper.getInstance(); h:setSyncType(CHttpHelper.HTTP_TYPE_ASYN); h:doRequest(URL, '', 1, function(t) got(#t) end, 10)"),
        ("CHttpHelper blocking", "got(#CHttpHelper.getInstance():getRequest(URL))"),
        ("CWebDownLoad", "WAIT = CWebDownLoad(); host:StartTask(WAIT:StartDownLoad(URL, INSIDE .. '/big.bin', nil, nil))"),
    ];

    /// <summary>
    /// Each member is tried with both reply forms. A chunked HTTP reply announces no total length,
    /// so a check of the length header alone would not stop it and the bytes must be counted as
    /// they arrive.
    /// </summary>
    public static TheoryData<string, bool> OversizedReplies()
    {
        var data = new TheoryData<string, bool>();
        foreach (var (member, _) in Fetches)
        {
            data.Add(member, false);
            data.Add(member, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OversizedReplies))]
    public async Task Replies_past_the_limit_fail_clearly(string member, bool chunked)
    {
        await using var server = await LoopbackHttpServer.StartAsync();
        // Under this setting 1048576 bytes are accepted and 2097152 are refused, as this test and
        // the next one show together.
        HttpReplyLimit.Apply("1");
        string url = server.BaseUrl + "/big/2097152?" + (chunked ? "chunked=1" : "sized=1");
        try
        {
            string seen = RunHostile(Fetches.Single(f => f.Member == member).Attempt.Replace("URL", $"'{url}'"), Way.Absolute, waitForDownload: member == "CWebDownLoad");
            // Seeing the full size would mean that the whole body had reached the script.
            Assert.DoesNotContain("2097152", seen);
            Assert.Contains(_log.Errors, e => e.Contains("larger than"));
            Assert.False(File.Exists(Path.Combine(_engine.WritablePath, "big.bin")), "the partial download was left behind");
            AssertStillRunning();
        }
        finally
        {
            // Only some snippets create this helper, and asking for it here would create it
            // needlessly, so its presence is tested first. Its thread is stopped before the
            // instance is released, and this runs even when an assertion fails, since Dispose does
            // not cover it.
            if (CSingleInstance<CHttpHelper>.HasInstance)
            {
                CHttpHelper.getInstance().StopThread();
                CSingleInstance<CHttpHelper>.FreeInstance();
            }
        }
    }

    [Fact]
    public async Task Replies_within_the_limit_arrive_whole()
    {
        await using var server = await LoopbackHttpServer.StartAsync();
        HttpReplyLimit.Apply("1");
        // This body is exactly as large as the limit allows, so it checks that the bound is
        // inclusive, and does so in the form without an announced length.
        string seen = RunHostile($"host:StartTask(reader:RequestFileBytes('{server.BaseUrl}/big/1048576?chunked=1', function(b) got(#b) end))", Way.Absolute);
        Assert.Equal("1048576", seen);
    }

    /// <summary>Runs the script as the entry module of a Lua bundle and steps frames until it calls got (bounded in time).</summary>
    private string RunHostile(string attempt, Way way, bool waitForDownload = false)
    {
        // Backslashes are doubled before quotes are escaped. In the other order the backslash
        // added for a quote would be doubled too and the string would end early. For example, it's
        // becomes 'it\'s'.
        string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";
        File.WriteAllText(Path.Combine(_engine.WritablePath, "ok1.bin"), "old");
        File.WriteAllText(Path.Combine(_engine.WritablePath, "ok2.bin"), "new");
        // The attempt comes last because it uses the globals set above it. got turns every value
        // into text, so nil is seen as "nil", and a second call would overwrite the first.
        string script = $"""
            S, V, N = {Quote(PathFor(way, "secret.txt"))}, {Quote(PathFor(way, "victim.txt"))}, {Quote(PathFor(way, "new.txt"))}
            INSIDE, ASSETS = {Quote(_engine.WritablePath)}, {Quote(_assets.Path)}
            OK1, OK2 = INSIDE .. '/ok1.bin', INSIDE .. '/ok2.bin'
            reader = CModuleManager.Instance.FileReader
            host = Node.FindByPath('CRoot'):GetComponent(CLua)
            seen, done = '', false
            function got(v) seen = tostring(v); done = true end
            {attempt}
            """;
        _lua.BundleSource = new LuaBundleFixture().Add("lua/start", ("start/start", script));
        FrameTask preload = _lua.StartTask(_lua.PreloadLuaBundle());
        // Scripts are loaded over several frames, and the host can only run the entry module once
        // its text is in memory.
        BootRun.StepUntil(() => preload.IsDone, "the Lua bundle preload", timeoutSeconds: 10);
        _lua.StartLua();
        _lua.DoFile("start.start");
        LuaEnv env = _lua.LuaEnv!;
        // The download snippet has no callback, so `done` would never become true. Its end is
        // recognised by the finished flag together with an error message, which means this wait
        // suits failing downloads only.
        if (waitForDownload)
            BootRun.StepUntil(() => env.DoString("return WAIT.DownFinishw")[0] is true && env.DoString("return WAIT.ErrorMessage")[0] != null,
                "the download to end", timeoutSeconds: 20);
        else
            BootRun.StepUntil(() => env.GetGlobal("done") is true, "the script's attempt to end", timeoutSeconds: 20);
        // The cast holds because the script starts with an empty string and got stores only the
        // result of tostring.
        return (string)env.GetGlobal("seen")!;
    }

    /// <summary>
    /// Extra frames give delayed work a chance to fail before the environment is asked for a simple
    /// sum, which Lua returns as a long.
    /// </summary>
    private void AssertStillRunning()
    {
        EngineScope.Step(3);
        Assert.Equal(2L, _lua.LuaEnv!.DoString("return 1 + 1")[0]);
    }

    private static byte[] ZipOfOneFile()
    {
        using var memory = new MemoryStream();
        // A zip archive writes its directory when it is closed, so this inner block must end
        // before the bytes are taken. leaveOpen keeps the memory stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry("pwned.txt").Open();
            entry.Write(Encoding.UTF8.GetBytes("pwned"));
        }
        return memory.ToArray();
    }
}
