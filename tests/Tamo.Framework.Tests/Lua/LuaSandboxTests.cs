/*
 * Checks both sides of the limit set on scripts, with a new LuaEnv for each case. One theory needs
 * each chunk to end in a LuaScriptException, the other needs ordinary library calls to keep their
 * results, and a last test follows print into the captured log. When the set of names open to
 * scripts changes, the two theories show what was lost or gained.
 */
using Tamo.Framework;

namespace Tamo.Framework.Tests.Lua;

/// <summary>Scripts come from downloaded bundles: they reach only what the framework exposes.</summary>
public sealed class LuaSandboxTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the log is captured before the environment is built, and
    /// Dispose restores it only after the environment is gone. Anything logged at either end lands
    /// in the lists.
    /// </summary>
    private readonly LuaLog _log = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// A row passes whether a name is absent, so that indexing or calling nil raises an error, or
    /// present but refusing the call. In the string.dump row the error may come from the dump, from
    /// load, or from calling the nil that load returned.
    /// </summary>
    [Theory]
    [InlineData("import('System.Diagnostics')")]
    [InlineData("luanet.load_assembly('System')")]
    [InlineData("load_assembly('System.Diagnostics.Process')")]
    [InlineData("os.execute('echo hacked')")]
    [InlineData("io.popen('id')")]
    [InlineData("io.open('/etc/passwd')")]
    [InlineData("package.loadlib('libc.so.6', 'system')")]
    [InlineData("os.remove('/tmp/x')")]
    [InlineData("os.getenv('HOME')")]
    [InlineData("dofile('/etc/passwd')")]
    [InlineData("loadfile('/etc/passwd')")]
    [InlineData("require 'System.Diagnostics'")]
    [InlineData("require 'os'.execute('id')")]
    [InlineData("debug.getregistry()")]
    [InlineData("debug.setmetatable(1, {})")]
    [InlineData("return Process.Start('id')")]
    [InlineData("return CEventDispatch():GetType()")]
    [InlineData("return PatchDLL.zq_createprocess('id')")]
    [InlineData("return ZqPatch.zq_createprocess('id')")]
    [InlineData("return load(string.dump(function() end))()")]
    // Lua read from the development folder runs unchecked: a script must not be able to choose that folder.
    [InlineData("CLua().DevLuaFolder = '/etc'")]
    [InlineData("CLua().LuaPaths = { '/etc' }")]
    [InlineData("GameConfig.Instance:AddOverride(nil)")]
    [InlineData("GameConfig.Instance:ApplyOverrides()")]
    public void Escapes_from_the_sandbox_are_refused(string code)
    {
        // Throws accepts exactly LuaScriptException, not a derived type. The check on the message
        // bears on the os.execute row, the only one with that word in its code.
        var e = Assert.Throws<LuaScriptException>(() => _env.DoString(code));
        Assert.DoesNotContain("hacked", e.Message);
    }

    /// <summary>
    /// The '!' in os.date asks for UTC, so time 0 is 1970 in every time zone. The row ending in
    /// "nilnilnil" pins that getinfo withholds func whether asked by level, by default or for a
    /// function. Text loads even with mode 'b', and load returns compile errors and reader errors
    /// as its second result, which select(2, ...) picks out.
    /// </summary>
    [Theory]
    [InlineData("return type(os.time())", "number")]
    [InlineData("return type(os.clock())", "number")]
    [InlineData("return os.date('!%Y', 0)", "1970")]
    [InlineData("return tostring(os.difftime(5, 2))", "3.0")]
    [InlineData("return load('return 1 + 2')() == 3 and 'ok'", "ok")]
    [InlineData("return type(debug.traceback())", "string")]
    [InlineData("return tostring(debug.getinfo(1, 'l').currentline)", "1")]
    [InlineData("return debug.getinfo(1, 'S').short_src", "[string \"chunk\"]")]
    [InlineData("return coroutine.wrap(function() return debug.getinfo(coroutine.running(), 1, 'S').what end)()", "Lua")]
    [InlineData("return tostring(debug.getinfo(1, 'f').func) .. tostring(debug.getinfo(1).func) .. tostring(debug.getinfo(print).func)", "nilnilnil")]
    [InlineData("return load('return x', 'n', 'b', { x = 'env' })()", "env")]
    [InlineData("local parts, i = { 'return ', '\"rd\"' }, 0 return load(function() i = i + 1 return parts[i] end)()", "rd")]
    [InlineData("return (select(2, load('x x', '=n')))", "n:1: syntax error near 'x'")]
    [InlineData("return (select(2, load(function() error('boom', 0) end)))", "boom")]
    [InlineData("return string.format('%d-%s', 3, 'x')", "3-x")]
    [InlineData("return tostring(math.floor(2.5))", "2")]
    [InlineData("return coroutine.wrap(function() coroutine.yield('co') end)()", "co")]
    [InlineData("return tostring(getmetatable(CEventDispatch()))", "CEventDispatch")]
    public void What_a_game_needs_stays(string code, string expected) => Assert.Equal(expected, _env.DoString(code)[0]);

    [Fact]
    public void Print_goes_to_the_log()
    {
        // The values are joined by tabs, and nil in the middle is printed rather than dropped.
        _env.DoString("print('a', 1, nil, true)");
        Assert.Contains("a\t1\tnil\ttrue", _log.Info);
    }
}
