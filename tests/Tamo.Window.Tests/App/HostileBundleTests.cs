/*
 * Checks that the Lua sandbox refuses binary chunks, whichever route a script takes to load one.
 * The test joins the prelude and all attempts into one start script, builds it into a bundle,
 * serves it on loopback and lets a headless game download and run it. The script logs an outcome
 * per attempt, then counts frames and quits the game itself. The test afterwards reads the exit
 * code and msg.log, where each attempt must have a line saying it was refused.
 */
using System.Text;
using Tamo.ContentTool;

namespace Tamo.Window.Tests.App;

/// <summary>
/// Scripts that try to run a crafted binary chunk, each from a downloaded bundle run by the real game in a
/// child process (headless): a bypass that worked would crash the game, which fails the test instead of
/// the test host.
/// </summary>
public sealed class HostileBundleTests : IDisposable
{
    /// <summary>
    /// Holds the content source, the built bundles and the game's data folder; the log is read from
    /// here after the process has ended.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tamo-hostile-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    // Each attempt returns what happened; "refused" means the state never ran the chunk.
    // try_loader(f) calls f as a raw load would be called, with a patched chunk in binary mode.
    private static readonly (string Name, string Attempt)[] Attempts =
    [
        ("load of a patched dump", "return try_loader(load)"),
        ("load in binary mode through a reader", """
            local s = patched()
            local f, err = load(function() local p = s; s = nil; return p end, '=p', 'b')
            if not f then return 'refused: ' .. tostring(err) end
            f(); return 'ran'
            """),
        ("the loader behind a reader through getinfo level 2 f", """
            local raw
            load(function() local i = debug.getinfo(2, 'f'); raw = i and i.func; return nil end)
            if type(raw) ~= 'function' then return 'refused: getinfo gave no function' end
            return try_loader(raw)
            """),
        ("every function on the stack through the default getinfo options", """
            local found = {}
            load(function()
                for level = 0, 10 do
                    local i = debug.getinfo(level)
                    if i and i.func then found[#found + 1] = i.func end
                end
            end)
            if #found == 0 then return 'refused: no function on the stack' end
            for _, f in ipairs(found) do try_loader(f) end
            return 'ran'
            """),
        ("getinfo of a suspended coroutine stack", """
            local raw
            local co = coroutine.create(function() load(function() coroutine.yield() end) end)
            coroutine.resume(co)
            for level = 0, 5 do
                local i = debug.getinfo(co, level, 'f')
                if i and i.func then raw = i.func end
            end
            if raw == nil then return 'refused: no function from the coroutine' end
            return try_loader(raw)
            """),
        ("a coroutine reader handing over the chunk", """
            local f, err = load(coroutine.wrap(function() coroutine.yield(patched()) end), '=co', 'b')
            if not f then return 'refused: ' .. tostring(err) end
            f(); return 'ran'
            """),
        ("the debug functions that reach upvalues, locals and the registry", """
            for _, name in ipairs({ 'getlocal', 'getupvalue', 'setupvalue', 'upvaluejoin', 'getregistry', 'sethook', 'setlocal', 'getmetatable', 'setmetatable', 'upvalueid' }) do
                if debug[name] ~= nil or package.loaded.debug[name] ~= nil then return 'ran: debug.' .. name end
            end
            return 'refused: none of them exists'
            """),
        ("the base library load through package.loaded", "return try_loader(package.loaded._G.load)"),
        ("a dump of the loader itself", """
            local ok, dumped = pcall(string.dump, load)
            if ok then return try_loader(function(_, n, m) return load(dumped, n, m) end) end
            return 'refused: ' .. tostring(dumped)
            """),
        ("a dump of a sandbox wrapper", "local d = string.dump(print); local f, err = load(d, '=print', 'bt'); if not f then return 'refused: ' .. tostring(err) end; return 'ran'"),
        ("a binary module in the bundle", """
            local ok, err = pcall(require, 'evil')
            if ok then return 'ran' end
            return 'refused: ' .. tostring(err)
            """),
    ];

    /// <summary>
    /// Shared Lua helpers, placed first because the attempts call them. The find is a plain search
    /// and i is the first byte of the match: with i = 100, bytes 1 to 101 are kept, byte 102
    /// becomes 255 and the rest resumes at 103, so the length does not change. The assert stops the
    /// script if the dump no longer holds the searched bytes. try_loader reports a refusal when the
    /// loader returns no function, and 'ran' only after the chunk was called and came back.
    /// </summary>
    private const string Prelude = """
        -- A dump whose first upvalue field read (GETTABUP 0 0 0) is patched to upvalue 255 of a closure that has one: run, it
        -- reads past the closure and dereferences garbage.
        local up = {}
        local function victim() return up.x end
        function patched()
            local d = string.dump(victim)
            local i = assert(d:find('\11\0\0\0', 32, true), 'no upvalue read in the dump')
            return d:sub(1, i + 1) .. '\255' .. d:sub(i + 3)
        end
        function try_loader(loader)
            local f, err = loader(patched(), '=patched', 'b')
            if not f then return 'refused: ' .. tostring(err) end
            f()
            return 'ran'
        end
        """;

    [Fact]
    public void Every_binary_chunk_bypass_is_refused_and_the_game_runs_on()
    {
        // All attempts share one script and one game run. A crash in any of them would also lose
        // the lines of those after it.
        var script = new StringBuilder(Prelude).Append('\n');
        foreach (var (name, attempt) in Attempts)
        {
            // The attempt becomes the body of a function, so its return statements yield the
            // outcome instead of ending the script. The pcall keeps an error in one attempt from
            // stopping the next.
            script.Append("do\n  local ok, outcome = pcall(function()\n").Append(attempt).Append("\n  end)\n");
            // The name is pasted into a single-quoted Lua string, so it must not contain an
            // apostrophe or a backslash. An attempt that raises an error is logged as 'failed: '
            // with the error text.
            script.Append($"  GameDebug.Log('[hostile] {name}: ' .. (ok and tostring(outcome) or 'failed: ' .. tostring(outcome)))\nend\n");
        }
        // Runs after the attempts. The run has no --frames limit, so this callback has to end it:
        // at frame 30 it logs that the game is alive and asks it to quit. Without it the process
        // would run into the 60 second limit.
        script.Append("""
            local frames = 0
            CModuleManager.Instance.StageLifeClass:AddUpdate(function()
                frames = frames + 1
                if frames == 30 then
                    GameDebug.Log('[hostile] still running')
                    CSDKEnter.pushCallStack('onSDKQuit', 'true', nil)
                end
            end)
            """);

        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "lua", "start"));
        // One bundle covers the whole lua folder, so start.lua and the binary file beside it
        // travel together; it is also listed for preloading.
        File.WriteAllText(Path.Combine(content, "bundles.json"),
            """{ "bundles": [ { "name": "lua/start", "folder": "lua", "assetPrefix": "assets/lua/", "assetSuffix": ".bytes", "loadLevel": 3 } ], "preload": ["lua/start"] }""");
        File.WriteAllText(Path.Combine(content, "lua", "start", "start.lua"), script.ToString());
        // A precompiled chunk's signature: the host refuses it before reading any further. Our content tool
        // refuses binary scripts, a hostile server is not bound by it: this one passes under a name the
        // tool's check does not read, and still becomes the module "evil".
        File.WriteAllBytes(Path.Combine(content, "lua", "evil.luc"), [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A, 0xFF, 0xFF]);
        string served = Path.Combine(_root, "served");
        // Must come after the source files are written and before the server starts on the result.
        // No asset folder is passed, and the builder's messages are discarded.
        new ContentBuilder(TextWriter.Null).Build(content, served, null);
        // Disposed when the method ends, which is before the class deletes the folder being
        // served.
        using var server = new ServedContent(served);

        string data = Path.Combine(_root, "data");
        // Naming both the data folder and the content address keeps GameProcess from adding its
        // own temporary folder and empty server.
        var run = GameProcess.Run(["--headless", "--data", data, "--set", "app settings/ASSET_URL=" + server.Address], withDisplay: false, timeoutSeconds: 60);
        // Read before the exit code is checked, so that a failure message can include the log.
        string log = File.ReadAllText(Path.Combine(data, "msg.log"));

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}\n{run.Output}\n{log}");
        foreach (var (name, _) in Attempts)
        {
            // A missing line is replaced by a text without the word "refused", so an attempt that
            // never reported fails just like one that logged 'ran'.
            string line = log.Split('\n').FirstOrDefault(l => l.Contains($"[hostile] {name}: ")) ?? $"(no line for {name})";
            Assert.True(line.Contains("refused"), line);
        }
        // Logged only at the 30th update, so it shows that frames kept running after the attempts.
        Assert.Contains("[hostile] still running", log);
        Assert.Contains("binary Lua chunk refused", log);
    }

    /// <summary>The content server on a loopback port of its own, stopped with the test.</summary>
    private sealed class ServedContent : IDisposable
    {
        private readonly ContentServer _server;

        /// <summary>
        /// A constructor cannot await, so it blocks until the server is listening. Port 0 picks a
        /// free port, which Address then reports.
        /// </summary>
        public ServedContent(string folder) => _server = ContentServer.StartAsync(folder, 0).GetAwaiter().GetResult();

        public string Address => _server.BaseAddress;

        /// <summary>
        /// Blocks until the server has finished disposing, so it is no longer serving when the
        /// folder is deleted.
        /// </summary>
        public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
