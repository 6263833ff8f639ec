/*
 * Draws the kit's images, buttons and text widgets in a real window, with their sprites, fonts and
 * faces served from an in-memory AssetShelf. The constructor points the kit's global hooks at that
 * shelf and builds a backdrop and pointer system; Dispose undoes this, as the hooks are static and
 * would reach the next test. Tests place widgets under the shared root, drive the pointer frame by
 * frame and sample screenshots. The text tests also check that destroying a widget hands back what
 * it took from the shelf.
 */
using System.Numerics;
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Window.Tests.Rendering;
using static Tamo.Window.Tests.UI.UiPictures;

namespace Tamo.Window.Tests.UI;

/// <summary>The UI kit's widgets drawn in a real window and pressed with the pointer, checked on screenshots (x right, y down).</summary>
[Collection(WindowCollection.Name)]
public sealed class WidgetDrawingTests : IDisposable
{
    static readonly Color Back = Color.FromBytes(20, 30, 60);
    static readonly Color Up = Color.FromBytes(230, 30, 30);
    static readonly Color Down = Color.FromBytes(30, 200, 60);
    static readonly Color Face = Color.FromBytes(250, 200, 20);

    readonly WindowFixture _window;
    readonly AssetShelf _shelf = new();
    readonly Node _root;

    public WidgetDrawingTests(WindowFixture window)
    {
        _window = window;
        UiWindowState.Begin();
        CUIGlobal.GetInstance().ILoadAsset = _shelf;
        // Font names serve as shelf paths unchanged, so a test puts a font under the very name its
        // widget asks for.
        CUIGlobal.GetInstance().GetFontPath = name => name;
        // The part before the first dash names the atlas: "btn-up" and "btn-down" both lead to
        // "atlas/btn", the path filled below.
        CImage.GetSpriteBundle = name => "atlas/" + name.Split('-')[0];
        new Node("Pointer").AddComponent<UiPointer>();
        _root = Layer().Node;
        Stretch(Image(At(_root, "Backdrop", 0, 0, 0, 0), Back).Rect);
        _shelf.Put("atlas/btn", TwoSprites("btn", Up, Down));
    }

    public void Dispose()
    {
        CImage.GetSpriteBundle = null;
        // This is the path under which the face test puts its sprite set.
        CSdfTextHud.FACE_SOURCE_NAME = "face";
        CUIGlobal.FreeInstance();
        UiWindowState.End();
    }

    Screenshot Shoot()
    {
        GameLoop.Step(1f / 60);
        return _window.Draw([.. RenderFrame.AllLists]);
    }

    // Sprites "{name}-up" and "{name}-down": the two halves of one 16 × 8 texture.
    static SpriteAtlas TwoSprites(string name, Color up, Color down)
    {
        // Point filtering keeps the two halves from blending at their seam when a sprite is
        // stretched over a widget.
        var texture = new Texture(16, 8, name: name) { Filter = TextureFilter.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                texture.SetPixel(x, y, x < 8 ? up : down);
        texture.Apply();
        return new SpriteAtlas(name, [
            new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, default, name + "-up"),
            new Sprite(texture, new Rect(8, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, default, name + "-down"),
        ]);
    }

    /// <summary>
    /// Takes y down, as in screenshots, and flips it for the pointer. The frame lets the UI see the
    /// new place before the next input change.
    /// </summary>
    static void PointerAt(int x, int y)
    {
        InputState.SetPointerPosition(new Vector2(x, WindowFixture.Height - y));
        GameLoop.Step(1f / 60);
    }

    /// <summary>
    /// Runs a frame per change, so a press and the release after it are both seen.
    /// </summary>
    static void Press(bool down)
    {
        InputState.SetMouseButton(MouseButton.Left, down);
        GameLoop.Step(1f / 60);
    }

    CImage SpriteImage(string name, float x, float y, string sprite)
    {
        var image = At(_root, name, x, y, 60, 40).AddComponent<CImage>();
        // Must come before the sprite name is set: AssetShelf's asynchronous loads never call
        // back, so only a synchronous one brings the sprite.
        image.blSyncLoad = true;
        image.SetSpriteName(sprite);
        return image;
    }

    [DisplayFact]
    public void A_pressed_button_shows_its_pressed_sprite_until_the_pointer_leaves()
    {
        var image = SpriteImage("button", 40, 40, "btn-up");
        var button = image.Node.AddComponent<CButton>();
        button.SpUnselectedNormalSpriteName = "btn-up";
        button.SpUnselectedClickDownSpriteName = "btn-down";
        Shoot().AssertPixel(70, 60, Up, "button at rest");

        // The button spans (40, 40) to (100, 80), so this is its centre; (250, 200) further down
        // is well outside.
        PointerAt(70, 60);
        Press(true);
        Shoot().AssertPixel(70, 60, Down, "button held down");
        Press(false);
        Shoot().AssertPixel(70, 60, Down, "released: the sprite stays until the pointer leaves");
        PointerAt(250, 200);
        Shoot().AssertPixel(70, 60, Up, "pointer gone");
    }

    [DisplayFact]
    public void A_widget_with_a_zero_z_scale_is_drawn_and_hit_and_a_hidden_one_is_neither()
    {
        var flat = SpriteImage("flat", 20, 100, "btn-down");
        // A zero z scale makes the 3D transform impossible to invert, though the widget keeps its
        // full size on screen.
        flat.Vec3OriginScale = new Vector3(1, 1, 0);
        flat.HandleChangeScale();
        var hidden = SpriteImage("hidden", 200, 100, "btn-down");
        hidden.SetActive(false);

        var shot = Shoot();
        shot.AssertPixel(50, 120, Down, "flat widget");
        shot.AssertPixel(230, 120, Back, "hidden widget");
        // The backdrop lies under this point too, so a true result does not by itself single out
        // the flat widget; the last check, on the hits this call leaves in RESULTS, does.
        Assert.True(CUITool.IsPointerOverUIObject(new Vector2(50, WindowFixture.Height - 120)));
        var hits = new List<UiHit>();
        // Collects into its own list, apart from the RESULTS read below.
        UiPointer.RaycastAll(new Vector2(230, WindowFixture.Height - 120), hits);
        Assert.DoesNotContain(hits, h => h.Node == hidden.Node);
        Assert.Contains(CUITool.RESULTS, h => h.Node == flat.Node);
    }

    [DisplayFact]
    public void Gradient_text_is_the_top_colour_at_each_glyphs_top_and_the_bottom_colour_at_its_bottom()
    {
        var font = Font.FromBytes("font", File.ReadAllBytes(UiFonts.DefaultPath));
        _shelf.Put("font_system.ttf", font);
        var text = At(_root, "title", 20, 20, 280, 130).AddComponent<CText>();
        text.FontSize = 110;
        text.BlIsGradient = true;
        text.ColTopColor = Up;
        text.ColBottomColor = Down;
        text.FltCharSpace = 6;
        // Full blocks: each glyph's quad is filled solid, so the picture shows the corner colours themselves.
        text.Text = "\u2588\u2588";
        // The vertices exist only after a frame has laid out the text, so this step must come
        // before they are read.
        GameLoop.Step(1f / 60);

        var v = text.Vertices;
        var shot = Shoot();
        foreach (int i in new[] { 0, 1 })
        {
            // Corners 0 and 2 of a glyph are its top-left and bottom-right. Samples are taken
            // midway across, 3 pixels inside each edge, where a little of the other colour is
            // already mixed in; hence limits and not exact colours.
            var (tl, br) = (v[4 * i].Position, v[4 * i + 2].Position);
            int x = 20 + (int)MathF.Round((tl.X + br.X) / 2);
            int top = 20 - (int)MathF.Round(tl.Y), bottom = 20 - (int)MathF.Round(br.Y);
            var (tr, tg, _) = shot[x, top + 3];
            var (dr, dg, _) = shot[x, bottom - 3];
            Assert.True(tr > 180 && tg < 90, $"glyph {i} near its top is ({tr}, {tg}) in red and green, expected red");
            Assert.True(dg > 150 && dr < 90, $"glyph {i} near its bottom is ({dr}, {dg}) in red and green, expected green");
        }
        // The order matters: destroying the text makes it hand back its font, the count then shows
        // that nothing is still held, and only after that is the font disposed.
        Node.DestroyImmediate(text.Node);
        Assert.Equal(0, _shelf.TotalHeld);
        font.Dispose();
    }

    [DisplayFact]
    public void Face_codes_in_SDF_text_draw_the_face_sprites()
    {
        var faces = new TextSpriteSet("face");
        faces.Add("05", new Sprite(Solid(Face, 8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, default, "05"));
        _shelf.Put("face", faces);
        var font = Font.FromBytes("sdf", File.ReadAllBytes(UiFonts.DefaultPath), sdf: true);
        _shelf.Put("ui_font_system_sdf", font);
        var text = At(_root, "sdf", 20, 160, 280, 60).AddComponent<CSdfTextHud>();
        text.FontSize = 40;
        text.Text = CSdfTextHud.MatchFace("[05] [05]");
        GameLoop.Step(1f / 60);

        var v = text.Generator.Vertices;
        var shot = Shoot();
        // The second icon is quad 12, not 2: the first face's code takes quads 0 to 10 and the
        // space quad 11.
        foreach (int i in new[] { 0, 12 })
        {
            var c = (v[4 * i].Position + v[4 * i + 2].Position) / 2;
            shot.AssertPixel(20 + (int)MathF.Round(c.X), 160 - (int)MathF.Round(c.Y), Face, $"face icon {i}");
        }
        Node.DestroyImmediate(text.Node);
        Assert.Equal(0, _shelf.TotalHeld);
        font.Dispose();
    }
}

/// <summary>A loader over a fixed set of assets that counts what is taken and handed back.</summary>
sealed class AssetShelf : ILoadAsset
{
    readonly Dictionary<string, object> _assets = new();
    readonly Dictionary<string, int> _held = new();

    /// <summary>
    /// A net sum over all paths: each load adds one and each return takes one off, so 0 means they
    /// balance.
    /// </summary>
    public int TotalHeld => _held.Values.Sum();

    public void Put(string path, object asset) => _assets[path] = asset;

    public bool CheckSource(string strSourceName) => _assets.ContainsKey(strSourceName);

    public object? GetAssetSync(string strSourceName)
    {
        // An unknown path gives null and is not counted as held.
        if (!_assets.TryGetValue(strSourceName, out var asset)) return null;
        _held[strSourceName] = _held.GetValueOrDefault(strSourceName) + 1;
        return asset;
    }

    /// <summary>
    /// Neither asynchronous overload loads, counts or calls back, so a widget that relies on one
    /// stays without its asset.
    /// </summary>
    public void GetAssetAsync(string strSourceName, Tamo.Framework.BaseAction<object?, int>? callBack) { }

    public void GetAssetAsync(string strSourceName, Tamo.Framework.BaseAction<object?, int>? callBack, bool blInstantiateNow, int intParam) { }

    /// <summary>
    /// Counts by path alone, whoever returns it; a return with no load before it makes that path's
    /// count negative.
    /// </summary>
    public void UnuseSource(object target, string strPath) => _held[strPath] = _held.GetValueOrDefault(strPath) - 1;
}
