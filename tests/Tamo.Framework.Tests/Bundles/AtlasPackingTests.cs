/*
 * Builds a small content tree with the real ContentBuilder and checks what its atlas folders turn
 * into, or why they are refused. The constructor writes a sound tree of one atlas, one face sprite
 * set and a one-bundle manifest; a test then builds it as it stands or after adding or overwriting
 * one file. Text and Picture both write through Put, and BuildAndLoad builds the tree and opens
 * the resulting bundle. Each picture has one solid colour, so AssertFilled can tell from the
 * pixels alone whether a sprite's rectangle points at the right place.
 */
using System.Numerics;
using Tamo.ContentTool;
using Tamo.Engine;

namespace Tamo.Framework.Tests.Bundles;

/// <summary>
/// Folders of sprite pictures become one atlas (or face sprite set) per folder in the built bundle: the game reads
/// each sprite by name with its own pixels, border and pivot. Bad atlas folders fail the build naming file and line.
/// </summary>
public sealed class AtlasPackingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own temporary
    /// root and sees nothing built by another.
    /// </summary>
    private readonly BundleWorld _world = new();
    private string Content => Path.Combine(_world.Root, "content");
    private string Out => Path.Combine(_world.Root, "out");

    public AtlasPackingTests()
    {
        // The three differ in both size and colour, so a swapped, cropped or misplaced sprite
        // shows in its rectangle or its pixels.
        Picture("atlas/common.atlas/btn.png", 12, 6, 255, 0, 0);
        Picture("atlas/common.atlas/icon.png", 5, 9, 0, 255, 0);
        Picture("atlas/common.atlas/dot.png", 1, 1, 0, 0, 255);
        Text("atlas/common.atlas/sprites.json", """
            // Nine-slice edges of the button, the icon's pivot at its foot.
            { "sprites": { "btn": { "border": [2, 1, 3, 2] }, "icon": { "pivot": [0.5, 0] } } }
            """);
        Picture("atlas/face.spriteset/05.png", 8, 8, 250, 200, 0);
        Picture("atlas/face.spriteset/06.png", 8, 8, 0, 200, 250);
        Text(ContentManifest.FileName, """
            { "bundles": [ { "name": "atlas/common", "folder": "atlas", "assetPrefix": "assets/bundle/atlas/" } ] }
            """);
    }

    public void Dispose() => _world.Dispose();

    private void Text(string relative, string text) => Put(relative, System.Text.Encoding.UTF8.GetBytes(text));

    private void Picture(string relative, int w, int h, byte r, byte g, byte b)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        Put(relative, PngWriter.Rgba(w, h, rgba));
    }

    private void Put(string relative, byte[] bytes)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private Bundle BuildAndLoad()
    {
        // Single() also holds the tree to exactly one bundle. The bundle's file name carries its
        // MD5, so the path has to be made from the returned row.
        var built = new ContentBuilder(TextWriter.Null).Build(Content, Out, null).Single();
        return Bundle.LoadFromFile(Path.Combine(Out, $"atlas/common_{built.Row.MD5}.ab"))!;
    }

    private static void AssertFilled(Sprite sprite, Color color)
    {
        // X and Y are inclusive, XMax and YMax exclusive: a 12x6 sprite has 72 pixels compared,
        // and one pixel of padding or of a neighbour inside the rectangle fails.
        var r = sprite.Rect;
        for (int y = (int)r.Y; y < r.YMax; y++)
            for (int x = (int)r.X; x < r.XMax; x++)
                Assert.Equal(color, sprite.Texture.GetPixel(x, y));
    }

    [Fact]
    public void An_atlas_folder_becomes_one_picture_with_every_sprite_by_name()
    {
        var bundle = BuildAndLoad();
        // Each folder yields a picture and a description: common.atlas gives common.atlas.png and
        // common.spriteatlas, while face.spriteset keeps its name and adds .png.
        Assert.Equal(["assets/bundle/atlas/common.atlas.png", "assets/bundle/atlas/common.spriteatlas",
            "assets/bundle/atlas/face.spriteset", "assets/bundle/atlas/face.spriteset.png"], bundle.GetAllAssetNames().Order(StringComparer.Ordinal));

        var atlas = bundle.LoadAsset<SpriteAtlas>("assets/bundle/atlas/common.spriteatlas")!;
        Assert.Equal(3, atlas.SpriteCount);
        var btn = atlas.GetSprite("btn")!;
        var icon = atlas.GetSprite("icon")!;
        var dot = atlas.GetSprite("dot")!;
        // Separate textures would still pass the size and colour checks, so the sharing is
        // asserted by itself.
        Assert.Same(btn.Texture, icon.Texture);
        Assert.Equal((12f, 6f), (btn.Rect.Width, btn.Rect.Height));
        Assert.Equal((5f, 9f), (icon.Rect.Width, icon.Rect.Height));
        AssertFilled(btn, Color.FromBytes(255, 0, 0));
        AssertFilled(icon, Color.FromBytes(0, 255, 0));
        AssertFilled(dot, Color.FromBytes(0, 0, 255));
        Assert.Equal(new Vector4(2, 1, 3, 2), btn.Border);
        Assert.Equal(new Vector2(0.5f, 0f), icon.Pivot);
        // sprites.json gives btn no pivot, so it gets the centre.
        Assert.Equal(new Vector2(0.5f, 0.5f), btn.Pivot);
        // Padding keeps neighbours from bleeding into each other when sampled.
        Assert.False(btn.Rect.Overlaps(icon.Rect) || btn.Rect.Overlaps(dot.Rect) || icon.Rect.Overlaps(dot.Rect));

        var faces = bundle.LoadAsset<TextSpriteSet>("assets/bundle/atlas/face.spriteset")!;
        Assert.Equal(2, faces.Count);
        // The key is the picture's file name without its extension, leading zero included.
        Assert.True(faces.TryGet("05", out var face));
        AssertFilled(face, Color.FromBytes(250, 200, 0));
        Assert.False(faces.TryGet("07", out _));
    }

    public static TheoryData<string, string, string> BrokenAtlases() => new()
    {
        { "atlas/common.atlas/notes.txt", "a note", "atlas/common.atlas/notes.txt:1: an atlas folder holds only PNG pictures" },
        { "atlas/common.atlas/sprites.json", "{\n  \"sprites\": {\n    \"btn\": { \"border\": [2, 1] } } }", "atlas/common.atlas/sprites.json:3: sprite \"btn\": \"border\" must be 4 numbers" },
        { "atlas/common.atlas/sprites.json", "{ \"sprites\": {\n  \"btn\": {\n    \"border\": [10, 0, 10, 0] } } }", "atlas/common.atlas/sprites.json:3: sprite \"btn\": the border is wider than its 12x6 picture" },
        { "atlas/common.atlas/sprites.json", "{ \"sprites\": {\n  \"gone\": {} } }", "atlas/common.atlas/sprites.json:2: sprite \"gone\" has no picture gone.png" },
        { "atlas/common.atlas/sprites.json", "{\n  \"padding\": -1 }", "atlas/common.atlas/sprites.json:2: bad setting \"padding\"" },
        { "atlas/common.atlas/sprites.json", "{\n  \"sprites\": {,} }", "atlas/common.atlas/sprites.json:2: malformed JSON" },
        { "atlas/face.spriteset/07.png", "not a picture", "atlas/face.spriteset/07.png:1: not a readable PNG" },
    };

    [Theory]
    [MemberData(nameof(BrokenAtlases))]
    public void A_bad_atlas_folder_fails_the_build_with_its_file_and_line(string file, string text, string expected)
    {
        // Either replaces sprites.json or adds a stray file; the rest of the tree stays sound. In
        // the border case [10, 0, 10, 0], the first and third numbers add up to 20, more than the
        // 12 pixels of btn's width.
        Text(file, text);
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(TextWriter.Null).Build(Content, Out, null));
        Assert.Contains(expected, e.Message);
        Assert.False(File.Exists(Path.Combine(Out, "AssetVersion.byte")), "a list was written for a broken atlas");
    }

    [Fact]
    public void A_picture_claiming_more_pixels_than_an_atlas_holds_is_refused_from_its_header()
    {
        // One by eight pixels at 4 bytes each makes the 32 bytes.
        var png = PngWriter.Rgba(1, 8, new byte[32]);
        // Offset 16 follows the 8-byte PNG signature, the 4-byte chunk length and the 4-byte chunk
        // type. The pixel data and the chunk's checksum still belong to the 1x8 picture, so the
        // size message expected below must not depend on decoding the pixels or give way to a
        // checksum error.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000); // the header's width
        Put("atlas/face.spriteset/08.png", png);
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(TextWriter.Null).Build(Content, Out, null));
        Assert.Contains("atlas/face.spriteset/08.png:1: 100000x8 is larger than an atlas (4096x4096)", e.Message);
    }
}
