using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Draws a text with a font at any size: nine alignments, wrapping or overflowing lines, truncating
/// or overflowing at the bottom, rich-text tags (b, i, color, size; sprite with a sprite set). Its
/// vertex stream holds one quad per character of <see cref="Text"/>, in text order, so mesh modifiers
/// on the same object can move characters. An SDF font is drawn with the distance-field shader.
/// </summary>
public class UiText : UiGraphic, IUiLayoutElement
{
    readonly TextGenerator _generator = new();
    readonly TextGenerator _measure = new();

    [Stored] string _text = "";
    [Stored] Font? _font;
    [Stored] bool _fontSet;
    [Stored] int _fontSize = 14;
    [Stored] FontStyle _fontStyle;
    [Stored] float _lineSpacing = 1f;
    [Stored] TextAnchor _alignment = TextAnchor.UpperLeft;
    [Stored] bool _richText = true;
    [Stored] HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Stored] VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    TextSpriteSet? _sprites;

    float _builtScale = 1f;
    int _builtAtlasLayout = -1;
    int _builtFallbacks = -1;
    float _preferredWidth = -1, _preferredHeight = -1;
    float _preferredHeightAt = float.NaN;

    /// <summary>The text shown.</summary>
    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Changed(); } } }

    /// <summary>The font; the default UI font until one is set.</summary>
    public Font? Font { get => _fontSet ? _font : UiFonts.Default; set { _font = value; _fontSet = true; Changed(); } }

    /// <summary>Size in points (layer units), 1..1000.</summary>
    public int FontSize { get => _fontSize; set { value = Math.Clamp(value, 1, 1000); if (_fontSize != value) { _fontSize = value; Changed(); } } }
    /// <summary>Bold and italic.</summary>
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; Changed(); } } }
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }
    /// <summary>Where the block sits in the rectangle.</summary>
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    /// <summary>Whether tags like "&lt;b&gt;" are read as markup.</summary>
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; Changed(); } } }
    /// <summary>What lines wider than the rectangle do.</summary>
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; Changed(); } } }
    /// <summary>What lines below the rectangle do.</summary>
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); } } }

    /// <summary>Sprites drawn by "&lt;sprite=…&gt;" tags.</summary>
    public TextSpriteSet? SpriteSet { get => _sprites; set { _sprites = value; Changed(); } }

    /// <summary>The generator of the last build: its vertices, lines and character count.</summary>
    public TextGenerator Generator { get { _ = Vertices; return _generator; } }

    /// <summary>Width the text needs without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidth < 0) _preferredWidth = _measure.GetPreferredWidth(_text, GetGenerationSettings(new Vector2(float.PositiveInfinity, 0)));
            return _preferredWidth;
        }
    }

    /// <summary>Height the text needs at the current width (wrapped when wrapping).</summary>
    public float PreferredHeight
    {
        get
        {
            float w = Rect.Size.X;
            if (_preferredHeight < 0 || w != _preferredHeightAt)
            {
                _preferredHeight = _measure.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(w, 0)));
                _preferredHeightAt = w;
            }
            return _preferredHeight;
        }
    }

    /// <inheritdoc/>
    public override Texture MainTexture => Font?.Atlas.Texture ?? base.MainTexture;

    /// <inheritdoc/>
    protected override bool SnapQuadsToPixels => Font is { IsSdf: false };

    /// <inheritdoc/>
    protected override ShaderKind QuadShader => Font is { IsSdf: true } ? ShaderKind.SdfText : base.QuadShader;

    /// <inheritdoc/>
    protected override Texture QuadTexture(int quadIndex) => _generator.SpriteAt(quadIndex)?.Texture ?? MainTexture;

    /// <inheritdoc/>
    protected override ShaderKind QuadShaderAt(int quadIndex, ShaderKind shader) =>
        _generator.SpriteAt(quadIndex) != null ? ShaderKind.Sprite : shader;

    void Changed()
    {
        _preferredWidth = _preferredHeight = -1;
        SetVerticesDirty();
        if (Node.GetComponent<UiContentSizeFitter>() is { } fitter) fitter.MarkDirty();
    }

    /// <summary>The generator settings this text lays out with in a rectangle of <paramref name="extents"/>.</summary>
    public TextSettings GetGenerationSettings(Vector2 extents)
    {
        var s = TextSettings.Default(Font, _fontSize);
        s.Style = _fontStyle;
        s.LineSpacing = _lineSpacing;
        s.Alignment = _alignment;
        s.RichText = _richText;
        s.HorizontalOverflow = _horizontalOverflow;
        s.VerticalOverflow = _verticalOverflow;
        s.Extents = extents;
        s.Pivot = Rect.Pivot;
        s.Color = Color.White;
        s.ScaleFactor = LayerScale();
        s.Sprites = _sprites;
        return s;
    }

    float LayerScale() => Node.GetComponentInParent<UiLayer>()?.ScaleFactor ?? 1f;

    /// <summary>Rebuilds when the layer's scale (glyph resolution), the atlas page or the fallback fonts changed.</summary>
    protected override void OnBeforeSubmit()
    {
        var font = Font;
        if (font == null) return;
        if (font.Atlas.LayoutVersion != _builtAtlasLayout || FontFallbacks.Version != _builtFallbacks
            || (!font.IsSdf && LayerScale() != _builtScale))
            SetVerticesDirty();
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(List<UiVertex> v)
    {
        var font = Font;
        var r = Rect.Rect;
        _builtScale = LayerScale();
        if (font == null || r.Width < 0 || r.Height < 0)
        {
            _generator.Populate("", GetGenerationSettings(Vector2.Zero));
            return;
        }
        _generator.Populate(_text, GetGenerationSettings(new Vector2(r.Width, r.Height)));
        _builtAtlasLayout = font.Atlas.LayoutVersion;
        _builtFallbacks = FontFallbacks.Version;
        var verts = _generator.Vertices;
        for (int i = 0; i < verts.Count; i++)
            v.Add(verts[i]);
    }
}
