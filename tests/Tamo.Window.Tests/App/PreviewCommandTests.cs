/*
 * Runs the content tool as a separate process and judges it from outside, by exit code, printed
 * text and the picture it saves. A test first writes bundles.json, an atlas sprite and a template
 * under a temporary content folder, then starts the preview on that template and samples pixels of
 * the screenshot. The sprite is a solid colour unlike the backdrop, so a few points tell whether
 * it was found by name and laid out in the right place. Bad arguments need no content at all and
 * are checked by the message alone.
 */
using System.Diagnostics;
using Tamo.ContentTool;
using Tamo.Engine;
using Tamo.Window.Tests.Rendering;

namespace Tamo.Window.Tests.App;

/// <summary>
/// The content tool's preview opens one template alone in a window, with the sprites of its content loaded by name
/// as in the game, and saves what it shows.
/// </summary>
public sealed class PreviewCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own folder and Dispose
    /// removes it with the content and screenshot inside.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tamo-preview-test-").FullName;
    private string Content => Path.Combine(_root, "content");

    public void Dispose() => Directory.Delete(_root, true);

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    private static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        // Four bytes per pixel in R, G, B, A order; alpha is fixed at 255 so the sprite covers the
        // backdrop without blending.
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        return PngWriter.Rgba(w, h, rgba);
    }

    private static (int ExitCode, string Output) Preview(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false. ArgumentList passes each
        // argument whole, so a temporary path with spaces needs no quoting.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tamo.ContentTool.dll"));
        start.ArgumentList.Add("preview");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs. Waiting for the exit first could hang,
        // because a child that fills a pipe nobody reads stops at its next write.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // The whole tree is killed so that no child of the tool outlives the failed test and
            // keeps its window or files open.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the preview did not exit within 90 s");
        }
        process.WaitForExit();
        // The two streams are joined, so callers find a message whichever one the tool wrote it
        // to.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [DisplayFact]
    public void The_preview_shows_a_view_with_its_atlas_sprite_and_saves_the_picture()
    {
        Write("bundles.json", """
            { "bundles": [
                { "name": "atlas/common", "folder": "atlas", "assetPrefix": "assets/bundle/atlas/" },
                { "name": "ui/menu", "folder": "ui", "assetPrefix": "assets/bundle/ui/", "dependencies": ["assets/bundle/atlas/common.spriteatlas"] } ] }
            """);
        Write("atlas/common.atlas/common-btn.png", Solid(20, 10, 240, 140, 20));
        Write("ui/ui_menu.tmpl", """
            // A backdrop filling the canvas and a button picture by name from the atlas, 400 x 200 in the middle.
            { "roots": [ { "name": "ui_menu",
                "components": [ { "type": "UiRect", "anchor": "stretch" }, { "type": "UiImage", "fields": { "_color": [0.1, 0.2, 0.5, 1] } },
                                { "type": "CRefreshView" }, { "type": "CMonViewBase" } ],
                "children": [ { "name": "play", "components": [
                    { "type": "UiRect", "anchor": "center", "fields": { "_sizeDelta": [400, 200] } },
                    { "type": "CImage", "fields": { "StrAtlasName": "assets/bundle/atlas/common.spriteatlas", "StrSpriteName": "common-btn",
                                                    "_refreshEvent": "img_play" } } ] } ] } ] }
            """);
        string shot = Path.Combine(_root, "menu.png");

        var (code, output) = Preview(Path.Combine(Content, "ui/ui_menu.tmpl"), "--size", "640x360", "--screenshot", shot);

        Assert.True(code == 0, $"the preview exited with {code}: {output}");
        var picture = Screenshot.Load(shot);
        Assert.Equal((640, 360), (picture.Width, picture.Height));
        // The canvas is laid out for 1280 x 720, so at 640 x 360 the 400 x 200 button covers 200 x 100 in the middle.
        picture.AssertPixel(320, 180, Color.FromBytes(240, 140, 20), "the atlas sprite in the middle");
        // The button spans x 220 to 420 and y 130 to 230, so (230, 140) is 10 pixels inside its
        // corner; a sprite drawn at its own 20 x 10 size would miss it.
        picture.AssertPixel(320 - 90, 180 - 40, Color.FromBytes(240, 140, 20), "inside the button's top-left corner");
        // x 210 is 10 pixels left of the button's edge. The expected bytes are the template's 0.1,
        // 0.2 and 0.5 times 255, rounded to 26, 51 and 128.
        picture.AssertPixel(320 - 110, 180, Color.FromBytes(26, 51, 128), "the backdrop left of the button");
        picture.AssertPixel(10, 10, Color.FromBytes(26, 51, 128), "the backdrop in the corner");
    }

    /// <summary>
    /// Each row holds the arguments after "preview" and a piece of the expected message. No x.tmpl
    /// is created, so the option's error has to be reported even though the template is absent too.
    /// </summary>
    public static TheoryData<string[], string> BadCalls() => new()
    {
        { [], "preview needs TEMPLATE" },
        { ["missing.tmpl"], "missing.tmpl: not a template file (.tmpl)" },
        { ["x.tmpl", "--size", "wide"], "--size wide: expected WIDTHxHEIGHT" },
        { ["x.tmpl", "--fast"], "unexpected option '--fast'" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_preview_call_says_what_is_wrong(string[] args, string expected)
    {
        var (code, output) = Preview(args);
        Assert.NotEqual(0, code);
        Assert.Contains(expected, output);
    }
}
