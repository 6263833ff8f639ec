/*
 * Guards the boundary of what Lua scripts can reach. One group of tests compares the checked-in
 * API list and reference with what the binding reaches now, and checks the list's order and its
 * exclusions. The last test exposes a small class with hidden and visible members and confirms at
 * run time that a script gets an error for the hidden ones.
 */
using Tamo.Framework;

namespace Tamo.Framework.Tests.Lua;

/// <summary>
/// Pairs hidden members with visible ones of the same kind, so that the attribute is what separates
/// Secret from Seen and Run from Visible.
/// </summary>
public sealed class ScriptHiddenFixture
{
    public string Seen = "seen";
    [HiddenFromScripts] public string Secret = "secret";
    [HiddenFromScripts] public static int Run(string command) => command.Length;
    public static int Visible(string text) => text.Length;
    /// <summary>
    /// C# compiles an indexer to a get_Item method, so hiding the property has to cover that
    /// accessor too.
    /// </summary>
    [HiddenFromScripts] public string this[int i] => Secret;
}

public sealed class LuaApiListTests
{
    private static string RepositoryRoot()
    {
        // Climbs from the test output folder to the first folder holding Tamo.sln; Parent is null
        // above the drive root, which ends the loop and leads to the exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tamo.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Tamo.sln) is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_checked_in_list_and_reference_match_what_the_binding_reaches()
    {
        List<string> differences = LuaApiList.Differences(RepositoryRoot());
        Assert.True(differences.Count == 0,
            $"What Lua reaches differs from {LuaApiList.ListPath} and {LuaApiList.DocsFolder}/ " +
            $"(+ reached but not listed, - listed but no longer reached, ~ out of date):\n" +
            string.Join("\n", differences) +
            $"\nIf the change is meant, regenerate with `{LuaApiList.Command}` and review the diff: every added line is new script API.");
    }

    [Fact]
    public void The_list_is_sorted_and_has_no_duplicate_lines()
    {
        List<string> entries = LuaApiList.Entries();
        // Ordinal order compares character codes, so the expected order is the same under every
        // machine culture.
        Assert.Equal(entries.Order(StringComparer.Ordinal), entries);
        Assert.Equal(entries.Count, entries.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// Entries are compared as whole strings, so these lines must follow the list's own format
    /// exactly to mean anything.
    /// </summary>
    [Theory]
    [InlineData("Tamo.Framework.PatchDLL: static method zq_createprocess(string): int")]
    [InlineData("Tamo.Framework.ZqPatch: static method zq_createprocess(string): int")]
    [InlineData("Tamo.Framework.LuaEnv: class")]
    [InlineData("Tamo.Framework.LuaRef: class")]
    [InlineData("Tamo.Framework.HiddenFromScriptsAttribute: class")]
    public void Hidden_members_and_the_script_host_are_not_listed(string entry) => Assert.DoesNotContain(entry, LuaApiList.Entries());

    [Fact]
    public void A_member_marked_hidden_is_not_reachable_from_lua()
    {
        LuaExposure.Add(typeof(ScriptHiddenFixture));
        using var env = new LuaEnv();
        Assert.Equal("seen", env.DoString("return ScriptHiddenFixture().Seen")[0]);
        // Lua integers arrive boxed, and Convert accepts whichever numeric type the binding
        // returns.
        Assert.Equal(4L, Convert.ToInt64(env.DoString("return ScriptHiddenFixture.Visible('abcd')")[0]));
        var field = Assert.Throws<LuaScriptException>(() => env.DoString("return ScriptHiddenFixture().Secret"));
        Assert.Contains("no member 'Secret'", field.Message);
        var method = Assert.Throws<LuaScriptException>(() => env.DoString("return ScriptHiddenFixture.Run('id')"));
        Assert.Contains("no member 'Run'", method.Message);
        // Calls the accessor by its compiled name, the way round that a hidden indexer would
        // otherwise leave open.
        var indexer = Assert.Throws<LuaScriptException>(() => env.DoString("return ScriptHiddenFixture():get_Item(0)"));
        Assert.Contains("no member 'get_Item'", indexer.Message);
    }
}
