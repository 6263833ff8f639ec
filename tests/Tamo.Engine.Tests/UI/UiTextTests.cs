/*
 * Checks UiText from its string to the quads it submits: fitted sizes, per-character vertices,
 * inline sprite tags and the choice of shader. Each test changes a text or its neighbours on the
 * node, then calls Draw, which brings layout and mesh up to date before sizes, vertices or quads
 * are read. Expected values mostly come from an earlier draw of the same text, so they hold
 * without knowing the font's metrics.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.UI;

public sealed class UiTextTests : UiTest
{
    /// <summary>
    /// Mesh modifier that shifts each vertex by a fixed amount, so its effect shows as one known
    /// offset in the drawn quads.
    /// </summary>
    sealed class Lift : Component, IUiMeshModifier
    {
        public float By = 10;
        public void ModifyMesh(List<UiVertex> vertices)
        {
            for (int i = 0; i < vertices.Count; i++)
            {
                var v = vertices[i];
                v.Position.Y += By;
                // Stored back so that the list holds the moved vertex even if the element is a
                // value type and v is a copy.
                vertices[i] = v;
            }
        }
    }

    [Fact]
    public void Size_fitter_follows_the_preferred_size_of_the_text()
    {
        var layer = Layer();
        var text = Add<UiText>(layer.Node, "Text", Vector2.Zero, new Vector2(50, 10));
        text.FontSize = 20;
        var fitter = text.Node.AddComponent<UiContentSizeFitter>();
        fitter.HorizontalFit = UiFitMode.PreferredSize;
        fitter.VerticalFit = UiFitMode.PreferredSize;
        text.Text = "one line";
        Draw();
        Assert.Equal(text.PreferredWidth, text.Rect.Size.X, 3);
        Assert.Equal(text.PreferredHeight, text.Rect.Size.Y, 3);
        // The height of a single line is the unit for the later checks.
        float oneLine = text.Rect.Size.Y;

        text.Text = "two\nlines";
        Draw();
        Assert.Equal(oneLine * 2, text.Rect.Size.Y, 2);

        // Width fixed, height fitted: wrapping adds lines.
        fitter.HorizontalFit = UiFitMode.Unconstrained;
        // Set after the horizontal fit is released; otherwise the fitter would put the preferred
        // width back.
        text.Rect.SizeDelta = new Vector2(60, text.Rect.SizeDelta.Y);
        text.Text = "several words that wrap";
        Draw();
        Assert.True(text.Rect.Size.Y >= oneLine * 3, $"height {text.Rect.Size.Y}");
        // The draw must settle the layout completely: a rebuild still pending would mean that the
        // fitter and the text keep triggering each other.
        Assert.False(UiLayoutRebuilder.IsPending(text.Rect));

        // Widened from outside, the text needs fewer lines and the fitter follows.
        text.Rect.SizeDelta = new Vector2(1000, text.Rect.SizeDelta.Y);
        Draw();
        Assert.Equal(oneLine, text.Rect.Size.Y, 2);
    }

    [Fact]
    public void Mesh_modifiers_edit_the_character_quads_and_sprite_tags_draw_their_sprites()
    {
        var layer = Layer();
        var text = Add<UiText>(layer.Node, "Text", Vector2.Zero, new Vector2(300, 40));
        text.Text = "ab";
        float plainTop = Draw().Items[0].Quad.P0.Y;
        var lift = text.Node.AddComponent<Lift>();
        // Asks for a new mesh, so that the next draw passes through the modifier; the same is done
        // after disabling it.
        text.SetVerticesDirty();
        // Raising the vertices by 10 lowers P0.Y by 10, because y in the quads runs opposite to y
        // in the mesh.
        Assert.Equal(plainTop - 10, Draw().Items[0].Quad.P0.Y, 3);
        Assert.Equal(2 * 4, text.Vertices.Count);
        lift.Enabled = false;
        text.SetVerticesDirty();
        Assert.Equal(plainTop, Draw().Items[0].Quad.P0.Y, 3);

        var faces = new TextSpriteSet("face");
        var smile = Sprite.FromTexture(new Texture(8, 8, name: "smile"));
        faces.Add("05", smile);
        text.SpriteSet = faces;
        text.Text = "a<sprite=05>b<sprite=99>";
        var quads = Draw().Items.Select(i => i.Quad).ToList();
        // Vertices are counted per character of the source string, tags included: 1 + 11 + 1 + 11
        // = 24 characters give 96 vertices, even though the known tag draws as one sprite.
        Assert.Equal(text.Text.Length * 4, text.Vertices.Count);
        Assert.Contains(quads, q => q.Texture == smile.Texture);
        // An unknown sprite name stays plain text.
        Assert.True(quads.Count(q => q.Texture == text.MainTexture) > 2 + 4);
    }

    [Fact]
    public void Sdf_fonts_draw_with_the_distance_field_shader_and_a_changed_font_rebuilds()
    {
        var layer = Layer();
        var text = Add<UiText>(layer.Node, "Text", Vector2.Zero, new Vector2(300, 40));
        text.Text = "A";
        Assert.Equal(ShaderKind.Sprite, Draw().Items.Single().Quad.Shader);
        using var sdf = FontFixture.Load(sdf: true);
        // There is no explicit dirty call here: assigning the font must by itself make the next
        // draw rebuild the text.
        text.Font = sdf;
        var quad = Draw().Items.Single().Quad;
        Assert.Equal(ShaderKind.SdfText, quad.Shader);
        Assert.Same(sdf.Atlas.Texture, quad.Texture);

        // Inline sprites in distance-field text are plain pictures.
        var faces = new TextSpriteSet("face");
        faces.Add("05", Sprite.FromTexture(new Texture(8, 8, name: "smile")));
        text.SpriteSet = faces;
        text.Text = "A<sprite=05>";
        var quads = Draw().Items.Select(i => i.Quad).ToList();
        // The shader is chosen per quad, so one text can mix both; the quads follow the order of
        // the string, letter first.
        Assert.Equal(new[] { ShaderKind.SdfText, ShaderKind.Sprite }, quads.Select(q => q.Shader));
    }
}
