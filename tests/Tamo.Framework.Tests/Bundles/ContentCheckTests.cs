/*
 * Feeds the content builder one defect at a time and checks that the report points at the right
 * file and line. The constructor writes a small sound tree with a Lua bundle and a UI bundle, and
 * a test then adds broken files or overwrites the manifest. Most checks call ContentBuilder or
 * BuildCommand inside the test process; the check of component types starts the tool as its own
 * process through RunTool. The tree and the output share one temporary root, which Dispose
 * deletes.
 */
using Tamo.ContentTool;

namespace Tamo.Framework.Tests.Bundles;

/// <summary>Broken content fails the build, naming the file and the 1-based line; nothing is written.</summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tamo-content-check-").FullName;
    private string Content => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");

    public ContentCheckTests()
    {
        // These files must stay free of problems, because the tests below count the reported ones
        // exactly.
        Write("lua/start/start.lua", "local ok = true\nreturn ok\n");
        Write("ui/fine.tmpl", """
            // A comment, as the shipped templates have.
            { "format": "tamo.tree", "version": 1, "roots": [
              { "name": "fine", "components": [ { "type": "Tamo.Engine.UiRect", "fields": { "_sizeDelta": [10, 20] } } ] } ] }
            """);
        Write(ContentManifest.FileName, """
            { "bundles": [
                { "name": "lua/start", "folder": "lua", "assetPrefix": "assets/lua/", "assetSuffix": ".bytes" },
                { "name": "ui/main", "folder": "ui", "assetPrefix": "assets/bundle/ui/" } ],
              "preload": ["lua/start"] }
            """);
    }

    public void Dispose() => Directory.Delete(_root, true);

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static TheoryData<string, string, string> BrokenFiles() => new()
    {
        { "ui/comma.tmpl", "// the first screen\n{\n  \"format\": \"tamo.tree\"\n  \"roots\": []\n}\n", "ui/comma.tmpl:4: malformed JSON" },
        { "ui/unclosed.tmpl", "{\n  \"roots\": [\n    { \"name\": \"a\" }\n", "ui/unclosed.tmpl:4: malformed JSON" },
        { "ui/type.tmpl", "{\n  \"roots\": [\n    { \"name\": \"a\",\n      \"components\": [\n        { \"type\": \"Tamo.Engine.NoSuchWidget\" }\n      ] } ] }\n",
            "ui/type.tmpl:5: a: unknown component type \"Tamo.Engine.NoSuchWidget\"" },
        { "ui/field.tmpl", "{ \"roots\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Tamo.Engine.UiRect\",\n  \"fields\": {\n    \"_pivot\": [0.5, 0.5],\n    \"_sizeDleta\": [1, 2] } } ] } ] }\n",
            "ui/field.tmpl:4: a (UiRect): UiRect has no stored field \"_sizeDleta\"" },
        { "ui/value.tmpl", "{ \"roots\": [ { \"name\": \"a\", \"children\": [\n  { \"name\": \"b\", \"components\": [ { \"type\": \"Tamo.Engine.UiRect\", \"fields\": {\n      \"_sizeDelta\": \"wide\"\n  } } ] } ] } ] }\n",
            "ui/value.tmpl:3: a/b (UiRect)" },
        { "ui/layer.tmpl", "{ \"roots\": [\n  { \"name\": \"a\",\n    \"layer\": 99 } ] }\n", "ui/layer.tmpl:3: a: layer must be 0..31" },
        { "ui/ref.tmpl", "{ \"roots\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Tamo.Engine.UiRect\" },\n  { \"type\": \"Tamo.Engine.UiImage\", \"fields\": {\n    \"_color\": [1, 1, 1],\n    \"_raycastTarget\": true } } ] } ] }\n",
            "ui/ref.tmpl:3:" },
        { "ui/config.json", "{\n  \"speed\": 3,,\n  \"name\": \"x\"\n}\n", "ui/config.json:2: malformed JSON" },
        { "lua/game/main.lua", "local a = 1\nlocal b = = 2\nreturn a\n", "lua/game/main.lua:2: Lua syntax error: unexpected symbol near '='" },
        { "lua/game/open.lua", "local function f()\n  return 1\n", "lua/game/open.lua:3: Lua syntax error: 'end' expected" },
        { "ui/walk.anim", "{ \"format\": \"tamo.clip\", \"curves\": [ { \"property\": \"position.x\", \"keys\": [[1, 0], [0.5, 1]] } ] }",
            "ui/walk.anim: curve ':position.x': key times must not go back" },
        { "ui/hero.animator", "{ \"format\": \"tamo.animator\", \"layers\": [ { \"states\": [ { \"name\": \"idle\", \"clip\": \"idle.anim\" } ] } ] }",
            "ui/hero.animator: MotionClip 'idle.anim' not found" },
        { "ui/walker.rig", "{ \"format\": \"tamo.rig\", \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"hip\" } ] }",
            "ui/walker.rig: rig 'walker': no bone 'hip'" },
        { "lua/game/binary.lua", "\u001bLua precompiled", "lua/game/binary.lua:1: Lua syntax error: attempt to load a binary chunk" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_content_file_fails_the_build_with_its_file_and_line(string file, string text, string expected)
    {
        Write(file, text);
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(TextWriter.Null).Build(Content, Out, null));
        Assert.Contains(expected, e.Message);
        // One defect must give one problem: neither the sound files nor a follow-on error may add
        // to the count.
        Assert.Contains("1 problem(s)", e.Message);
        Assert.False(File.Exists(Path.Combine(Out, "AssetVersion.byte")), "a list was written for broken content");
    }

    [Fact]
    public void A_malformed_manifest_names_its_line_counted_from_one()
    {
        // The comma is missing between "a" and "folder" on the third line; a count from zero would
        // say 2.
        Write(ContentManifest.FileName, "{\n  \"bundles\": [\n    { \"name\": \"a\" \"folder\": \"lua\" } ] }\n");
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(TextWriter.Null).Build(Content, Out, null));
        Assert.Contains(ContentManifest.FileName + ":3: ", e.Message);
    }

    [Fact]
    public void Every_problem_is_listed_and_the_command_exits_non_zero()
    {
        // The component type stands on the second line of this template and the Lua error on the
        // first line of the next file, which gives the :2: and :1: expected below.
        Write("ui/one.tmpl", "{ \"roots\": [ { \"name\": \"a\",\n \"components\": [ { \"type\": \"Nope\" } ] } ] }");
        Write("lua/two.lua", "return = 1");
        var terminal = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is kept and put back in
        // the finally block even when an assertion fails.
        var previous = Console.Error;
        Console.SetError(terminal);
        try
        {
            // The command runs in this process, so its report lands in the redirected writer. It
            // gets only the two folders here; the started tool also needs the word "build" in
            // front.
            Assert.Equal(1, BuildCommand.Run([Content, Out]));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains("2 problem(s)", terminal.ToString());
        Assert.Contains("lua/two.lua:1: Lua syntax error", terminal.ToString());
        Assert.Contains("ui/one.tmpl:2: a: unknown component type \"Nope\"", terminal.ToString());

        // With just the two broken files gone the same tree builds its two bundles, so the failure
        // came from them and left nothing behind that blocks a later build.
        File.Delete(Path.Combine(Content, "ui/one.tmpl"));
        File.Delete(Path.Combine(Content, "lua/two.lua"));
        Assert.Equal(2, new ContentBuilder(TextWriter.Null).Build(Content, Out, null).Count);
    }

    [Fact]
    public void The_tool_knows_the_frameworks_component_types_and_takes_other_assemblies_with_components()
    {
        Write("ui/hub.tmpl", "{ \"roots\": [ { \"name\": \"hub\",\n  \"components\": [ { \"type\": \"Tamo.Framework.CStageLifeClass\" } ] } ] }");
        // Both assemblies are looked up beside the test assembly, so the build has to place them
        // there.
        string tool = Path.Combine(AppContext.BaseDirectory, "Tamo.ContentTool.dll");
        string framework = Path.Combine(AppContext.BaseDirectory, "Tamo.Framework.dll");

        // A separate process cannot see the assemblies this test has loaded, so success means the
        // tool finds the framework's component types by itself.
        var alone = RunTool(tool, "build", Content, Out);
        Assert.True(alone.ExitCode == 0, alone.Output);
        // The framework given again (as run.sh does) is the copy the tool already has.
        var given = RunTool(tool, "build", Content, Out, "--components", framework);
        Assert.True(given.ExitCode == 0, given.Output);

        // No assembly given to the tool holds this type, so the build must fail, and the message
        // must point the user to the --components option.
        Write("ui/other.tmpl", "{ \"roots\": [ { \"name\": \"o\",\n  \"components\": [ { \"type\": \"Game.Widgets.CHeroCard\" } ] } ] }");
        var unknown = RunTool(tool, "build", Content, Out);
        Assert.Equal(1, unknown.ExitCode);
        Assert.Contains("ui/other.tmpl:2: o: unknown component type \"Game.Widgets.CHeroCard\"", unknown.Output);
        Assert.Contains("--components", unknown.Output);
    }

    /// <summary>
    /// Runs a .NET assembly with the dotnet command and returns its exit code with its standard
    /// output followed by its error output. The two are joined, not interleaved, so their order in
    /// time is lost.
    /// </summary>
    private static (int ExitCode, string Output) RunTool(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList quotes each argument by itself, so a temporary path with spaces stays one
        // argument.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both reads start before the wait. If the pipes were read only after the exit, a tool
        // that filled one of them would block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Takes child processes down as well, so a hung tool does not outlive the test.
            // Assert.Fail throws, so the exit code of a killed run is never returned.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the content tool did not finish within 60 s");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }
}
