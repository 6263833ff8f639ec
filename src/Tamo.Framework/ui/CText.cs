/*
 * Drives a text from font loading to finished quads. Enabling starts LoadFont as a frame task,
 * which polls the loader and swaps the font in; ReleaseFont later hands it back under the stored
 * path. A build enters at OnPopulateMesh, which either keeps the engine's quads or runs
 * GenerateOwn, GetLineData and LayOut, in that order, over the shared vertex and line lists.
 * EnsurePreferred runs the first two of these steps to answer size queries, so it overwrites the
 * same lists. Layout fields are plain fields without setters, so OnLateFrame compares a key of
 * their values with the one last built and marks the mesh dirty when they differ.
 */
using System.Collections;
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The kit's text. It loads its font by name through the asset loader and stays hidden until the font is there.
/// With default settings it draws exactly like the engine's text; with a character spacing, vertical writing or
/// a reversed direction it breaks and places the glyphs itself. It can colour glyphs with a two-colour gradient,
/// per glyph or over the whole block.
/// </summary>
public class CText : UiText, IUpdateControl, ISizeChange, IScale, IStaticLanguage, ILoadingWidget, IUiLayoutElement
{
    /// <summary>
    /// Compared with a squared distance, so two corners count as one point when they lie less than
    /// about 0.00001 units apart.
    /// </summary>
    const float SameSpot = 9.99999944e-11f;

    /// <summary>Keep an authored font instead of loading one by name.</summary>
    public static bool USE_SYSTEM_FONT;
    /// <summary>The font loaded when none, or "Arial", is named.</summary>
    public static string FONT_BUNDLE_NAME = "font_system.ttf";

    [Stored] string _refreshEvent = "";
    [Stored] string _className = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;
    [Stored] string _strlangKey = "";

    public string StrFontName = "";
    public string StrLangKey = "";
    /// <summary>Vertical writing: lines become columns.</summary>
    public bool BlIsVertical;
    /// <summary>1 normal, −1 mirrored: right to left, or columns from the right.</summary>
    public int IntIsPositive = 1;
    /// <summary>Extra space after every glyph but line feeds.</summary>
    public float FltCharSpace;
    public bool BlIsGradient;
    /// <summary>Split the whole block at <see cref="FltGradientBaseValue"/> instead of colouring each glyph.</summary>
    public bool BlIsWholeGradient;
    public float FltGradientBaseValue = 0.5f;
    public UiAxis RtGradientAxis = UiAxis.Vertical;
    /// <summary>Top (or left) colour of the gradient.</summary>
    public Color ColTopColor = Color.White;
    /// <summary>Bottom (or right) colour of the gradient.</summary>
    public Color ColBottomColor = Color.White;

    /// <summary>
    /// Own visibility flag, separate from Enabled: while false, OnPopulateMesh skips the own layout
    /// and UpdateFont stores the name without loading.
    /// </summary>
    bool _blActive = true;
    /// <summary>
    /// True while Font came from LoadFont and is owed back to the loader; an authored font is just
    /// dropped.
    /// </summary>
    bool _blSetFont;
    string _fontPath = "";
    bool _blLoadingFont;
    int _intTryTimes;
    FrameTask? _coroutine;
    BaseAction<Rect>? _sizeChange;

    /// <summary>
    /// Holds vertex indices into _lstUIVertex, so the two lists must be refilled together.
    /// </summary>
    readonly List<Line> _lstLines = new();
    /// <summary>
    /// Four vertices per character, in text order. LayOut moves them in place, so they must be
    /// generated anew before they are measured again.
    /// </summary>
    readonly List<UiVertex> _lstUIVertex = new();
    readonly List<UiVertex> _engineBuild = new();
    readonly TextGenerator _layoutGenerator = new();
    float _fltPreferredWidth, _fltPreferredHeight;
    /// <summary>
    /// Cleared when the text, the rectangle or a layout field changes, and set at the end of
    /// GetLineData.
    /// </summary>
    bool _preferredCurrent;
    PreferredKey _preferredKey;
    /// <summary>
    /// True while _lstLines describes the current stream. GetLineData returns at once when it is
    /// set, so callers clear it after generating.
    /// </summary>
    bool _blIsPopulatedMesh;
    /// <summary>
    /// Tells QuadTexture and QuadShaderAt whose quads are in the mesh: those of _layoutGenerator or
    /// the engine's.
    /// </summary>
    bool _customBuilt;
    LayoutKey _builtKey;

    // What the laid-out size depends on.
    readonly record struct PreferredKey(string Text, Vector2 Size, Font? Font, int FontSize, float LineSpacing, LayoutKey Layout);

    // What the fields above change about the mesh.
    readonly record struct LayoutKey(bool Vertical, int Positive, float CharSpace, bool Gradient, bool Whole, float Base,
        UiAxis Axis, Color Top, Color Bottom, bool Active);

    public string refreshEvent { get => _refreshEvent; set => _refreshEvent = value ?? ""; }
    public string className { get => _className; set => _className = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }
    public BaseAction<Rect>? SizeChange { get => _sizeChange; set => _sizeChange = value; }
    public string langKey { get => _strlangKey; set => _strlangKey = value ?? ""; }

    /// <summary>
    /// Scaled by this node's own local scale; the scales of its parents are not included.
    /// </summary>
    public Vector2 Vec2Size => new(Rect.Size.X * Node.LocalScale.X, Rect.Size.Y * Node.LocalScale.Y);

    /// <summary>The lines of the last own layout (none until the text has laid itself out).</summary>
    public IReadOnlyList<Line> Lines => _lstLines;

    public bool SizeChangeIsFinished() => !_blLoadingFont;

    bool UsesOwnLayout => FltCharSpace != 0 || BlIsVertical || IntIsPositive != 1;

    LayoutKey CurrentKey => new(BlIsVertical, IntIsPositive, FltCharSpace, BlIsGradient, BlIsWholeGradient, FltGradientBaseValue,
        RtGradientAxis, ColTopColor, ColBottomColor, _blActive);

    static ILoadAsset? Loader => CUIGlobal.GetInstance().ILoadAsset;

    /// <summary>
    /// Falls back to the name itself when no hook is set or the hook returns null.
    /// </summary>
    static string FontPath(string name) => CUIGlobal.GetInstance().GetFontPath?.Invoke(name) ?? name;

    protected override void OnCreated()
    {
        Rect.SizeChanged += OnRectSizeChanged;
        if (USE_SYSTEM_FONT)
        {
            // An authored font stays only if its name matches StrFontName.
            if (Font != null && Font.Name != StrFontName) ReleaseFont();
        }
        else
        {
            // The name has to be filled before LoadFontIfMissing runs, which does nothing for an
            // empty one.
            if (StrFontName.Length == 0 || StrFontName == "Arial") StrFontName = FONT_BUNDLE_NAME;
            // Drops an authored font so nothing is drawn with it while the named one loads; a font
            // LoadFont already set is kept.
            if (!_blSetFont) Font = null;
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        LoadFontIfMissing();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // Ends a pending load; LoadFontIfMissing starts it again on the next enable, since the
        // font is still missing.
        StopLoad();
    }

    protected override void OnDestroyed()
    {
        Rect.SizeChanged -= OnRectSizeChanged;
        ReleaseFont();
    }

    void OnRectSizeChanged(UiRect rect)
    {
        // Must come before the callback, so that a listener asking for the preferred size gets a
        // fresh one.
        _preferredCurrent = false;
        _sizeChange?.Invoke(rect.Rect);
    }

    void LoadFontIfMissing()
    {
        if (StrFontName.Length == 0 || HoldsFont(StrFontName)) return;
        StopLoad();
        _coroutine = StartTask(LoadFont(StrFontName));
    }

    /// <summary>
    /// A loaded font's own name may differ from the name it was requested by, so it is also
    /// recognised by the path it was taken with.
    /// </summary>
    bool HoldsFont(string name) => Font != null && (Font.Name == name || (_blSetFont && _fontPath == FontPath(name)));

    /// <summary>Loads another font by name; the current name does nothing.</summary>
    public void UpdateFont(string fontName)
    {
        fontName ??= "";
        if (fontName == StrFontName) return;
        StrFontName = fontName;
        // While disabled or hidden only the name is kept; LoadFontIfMissing picks it up on enable
        // or through ShowLoaded.
        if (!Enabled || !_blActive || fontName.Length == 0) return;
        // Stops an earlier request, which could otherwise finish later and replace the newer font.
        StopLoad();
        _coroutine = StartTask(LoadFont(fontName));
    }

    IEnumerator LoadFont(string fontName)
    {
        // Resolved once and stored with the font, so the release uses the same path even if the
        // hook answers differently by then.
        string path = FontPath(fontName);
        _blLoadingFont = true;
        _intTryTimes = 0;
        // One check per frame, for at most TRY_LOAD_TIMES frames; a missing loader counts as a
        // missing source.
        while (!(Loader?.CheckSource(path) ?? false) && _intTryTimes < CUITool.TRY_LOAD_TIMES)
        {
            // The request goes out on the first pass; later passes just wait for it.
            if (_intTryTimes == 0) Loader?.GetAssetAsync(path, null);
            _intTryTimes++;
            yield return null;
        }
        // The loop also ends when the tries run out, so the source has to be checked again.
        if (!(Loader?.CheckSource(path) ?? false)) yield break;
        var asset = Loader!.GetAssetSync(path);
        if (asset is Font font)
        {
            // Must precede the assignment, because it clears Font and _fontPath. Releasing only
            // now keeps the old font in use until the new one is in hand.
            ReleaseFont();
            Font = font;
            _blSetFont = true;
            _fontPath = path;
            _blLoadingFont = false;
        }
        else if (asset != null)
        {
            // An asset of another type is not kept, so it goes straight back under the path it was
            // taken with.
            Loader.UnuseSource(asset, path);
        }
    }

    /// <summary>Gives a font this text loaded itself back under the path it took it with, and clears the font.</summary>
    void ReleaseFont()
    {
        if (_blSetFont && Font is { } font) Loader?.UnuseSource(font, _fontPath);
        // Cleared after the hand-back, so a second call cannot return the same font twice.
        _blSetFont = false;
        _fontPath = "";
        Font = null;
    }

    public void StopLoad()
    {
        StopTask(_coroutine);
        _coroutine = null;
        // A stopped task does not reach the line in LoadFont that clears the flag, so it is
        // cleared here.
        _blLoadingFont = false;
    }

    public void SetText(string value)
    {
        value ??= "";
        if (value != Text)
        {
            Text = value;
            _preferredCurrent = false;
        }
    }

    /// <summary>Sets the anchor by its name ("UpperLeft" … "LowerRight").</summary>
    public void SetAlignment(string alignment)
    {
        // The match is case-sensitive, so "upperleft" is refused. TryParse also accepts numbers,
        // and IsDefined refuses those that name no anchor, such as "42".
        if (Enum.TryParse<TextAnchor>(alignment, false, out var anchor) && Enum.IsDefined(anchor))
            Alignment = anchor;
        else
            GameDebug.LogError?.Invoke(string.Format("CText.SetAlignment: {0} is not a text anchor", alignment));
    }

    public float preferredWidth
    {
        get
        {
            // The engine's own measure holds as long as the engine breaks the lines; otherwise the
            // block is measured here.
            if (!UsesOwnLayout) return PreferredWidth;
            EnsurePreferred();
            return _fltPreferredWidth;
        }
    }

    public float preferredHeight
    {
        get
        {
            if (!UsesOwnLayout) return PreferredHeight;
            EnsurePreferred();
            return _fltPreferredHeight;
        }
    }

    // A size fitter asks for the laid-out size, not the engine's.
    float IUiLayoutElement.PreferredWidth => preferredWidth;
    float IUiLayoutElement.PreferredHeight => preferredHeight;

    PreferredKey CurrentPreferredKey => new(Text, Rect.Size, Font, FontSize, LineSpacing, CurrentKey);

    void EnsurePreferred()
    {
        var key = CurrentPreferredKey;
        // The flag alone is not enough: a build through OnPopulateMesh sets it without storing a
        // key, so the key must match too.
        if (_preferredCurrent && _preferredKey == key) return;
        _preferredKey = key;
        GenerateOwn();
        _blIsPopulatedMesh = false;
        GetLineData(_lstUIVertex);
    }

    // Scripts set the layout fields directly; a changed one rebuilds the text before it is drawn.
    protected override void OnLateFrame()
    {
        // OnPopulateMesh stores the current key, so the text stops being marked dirty once it has
        // been rebuilt.
        if (_builtKey != CurrentKey)
        {
            _preferredCurrent = false;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// LayOut keeps the number and order of the quads, so a quad's index still finds its inline
    /// sprite in the generator; other quads use the main texture.
    /// </summary>
    protected override Texture QuadTexture(int quadIndex) =>
        _customBuilt ? _layoutGenerator.SpriteAt(quadIndex)?.Texture ?? MainTexture : base.QuadTexture(quadIndex);

    protected override ShaderKind QuadShaderAt(int quadIndex, ShaderKind shader) =>
        _customBuilt ? (_layoutGenerator.SpriteAt(quadIndex) != null ? ShaderKind.Sprite : shader) : base.QuadShaderAt(quadIndex, shader);

    protected override void OnPopulateMesh(List<UiVertex> v)
    {
        // Stored before the early returns, so a build that ends in the engine's path also counts
        // as up to date.
        _builtKey = CurrentKey;
        _customBuilt = false;
        if (!UsesOwnLayout || Font == null || !_blActive)
        {
            base.OnPopulateMesh(v);
            if (!BlIsGradient) return;
            // The engine's quads have four vertices each, so i % 4 is the corner.
            for (int i = 0; i < v.Count; i++)
                v[i] = HandleGradient(v[i], i % 4, 0, 0);
            return;
        }
        // The engine's own build also records what the text was built against (atlas page, fallback fonts, scale),
        // without which an unchanged text would rebuild before every draw; its quads are not used.
        _engineBuild.Clear();
        base.OnPopulateMesh(_engineBuild);
        var r = Rect.Rect;
        // A rectangle of negative size leaves the mesh empty, with _customBuilt still false.
        if (r.Width < 0 || r.Height < 0) return;
        _customBuilt = true;
        GenerateOwn();
        _blIsPopulatedMesh = false;
        GetLineData(_lstUIVertex);
        LayOut(r);
        v.AddRange(_lstUIVertex);
        // LayOut has moved the vertices, so the measured state no longer fits the stream and the
        // next GetLineData must run in full.
        _blIsPopulatedMesh = false;
    }

    // The glyph quads of the whole text on unbroken lines: breaking them is this text's own job.
    void GenerateOwn()
    {
        var r = Rect.Rect;
        // A negative size is raised to zero, since EnsurePreferred gets here without the size
        // check of OnPopulateMesh.
        var s = GetGenerationSettings(new Vector2(Math.Max(r.Width, 0), Math.Max(r.Height, 0)));
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        _layoutGenerator.Populate(Text, s);
        _lstUIVertex.Clear();
        var verts = _layoutGenerator.Vertices;
        // Copied, so LayOut moves this list's vertices and not the generator's.
        for (int i = 0; i < verts.Count; i++) _lstUIVertex.Add(verts[i]);
    }

    /// <summary>
    /// A quad whose opposite corners coincide shows nothing and takes neither length nor spacing.
    /// Line feeds are exempt because they must still reach the line break.
    /// </summary>
    bool Skipped(IReadOnlyList<UiVertex> stream, int i) =>
        Vector3.DistanceSquared(stream[4 * i].Position, stream[4 * i + 2].Position) < SameSpot && !IsLineFeed(i);

    /// <summary>
    /// The length test lets a quad past the end of the text count as an ordinary glyph.
    /// </summary>
    bool IsLineFeed(int i) => i < Text.Length && Text[i] == '\n';

    /// <summary>
    /// Room a glyph takes along its line: a quad 10 wide and 14 high takes 10 in a row, but 14, the
    /// larger side, in a column.
    /// </summary>
    float Advance(IReadOnlyList<UiVertex> stream, int i)
    {
        var first = stream[4 * i].Position;
        var third = stream[4 * i + 2].Position;
        float a = MathF.Abs(third.X - first.X);
        return BlIsVertical ? MathF.Max(a, MathF.Abs(third.Y - first.Y)) : a;
    }

    bool CheckNextLine(float length, int i)
    {
        // Breaks before any fitter or overflow setting is looked at, so a line feed works in every
        // mode.
        if (IsLineFeed(i)) return true;
        var fitter = Node.GetComponent<UiContentSizeFitter>();
        if (!BlIsVertical)
        {
            // A fitter that sizes the box to the preferred width makes the box follow the text;
            // wrapping at the current width would hold it back.
            if (fitter is { Enabled: true, HorizontalFit: UiFitMode.PreferredSize } || HorizontalOverflow != HorizontalWrapMode.Wrap) return false;
            // The length already includes the glyph in question, and one that fits exactly stays
            // on the line.
            return Rect.Size.X < length;
        }
        if (fitter is { Enabled: true, VerticalFit: UiFitMode.PreferredSize }) return false;
        return Rect.Size.Y < length;
    }

    /// <summary>Breaks the glyph stream into lines (4 vertices per character) and measures the block.</summary>
    void GetLineData(IReadOnlyList<UiVertex> stream)
    {
        if (_blIsPopulatedMesh) return;
        _lstLines.Clear();
        // For the open line: its length with trailing space, its widest glyph and that glyph's
        // centre height. For the block: the longest line and the summed thickness of the closed
        // lines.
        float length = 0, size = 0, centreY = 0, longest = 0, total = 0;
        int count = stream.Count / 4;
        for (int i = 0; i < count; i++)
        {
            if (Skipped(stream, i)) continue;
            float a = Advance(stream, i);
            var first = stream[4 * i].Position;
            var third = stream[4 * i + 2].Position;
            bool lineFeed = IsLineFeed(i);
            // Character 0 cannot close a line, so a box narrower than the first glyph gets no
            // empty line before it.
            if (i >= 1 && CheckNextLine(length + a, i))
            {
                float s = MathF.Max(size, FontSize);
                // The first line counts in full and later ones times LineSpacing. Three lines of
                // size 20 at spacing 1.5 start at 0, 20 and 50, and the block measures 80.
                float share = _lstLines.Count == 0 ? s : s * LineSpacing;
                // Takes off the space after the last glyph: three glyphs of 10 with spacing 2 add
                // up to 36 and measure 34.
                float l = length - FltCharSpace;
                longest = MathF.Max(longest, l);
                int start = _lstLines.Count == 0 ? 0 : _lstLines[^1].IntEndVertexIndex + 1;
                // A line feed belongs to the line it ends, while a wrapped glyph opens the next. A
                // break at character 5 ends the line at vertex 23 for a feed and at 19 for a wrap.
                _lstLines.Add(new Line
                {
                    IntStartVertexIndex = start,
                    IntEndVertexIndex = lineFeed ? 4 * i + 3 : 4 * i - 1,
                    FltSize = s,
                    FltLength = l,
                    FltPreLineTotalSize = total,
                    FltMaxSizeCharCenterPosY = centreY,
                });
                length = 0;
                total += share;
                size = 0;
                // The feed is already in the closed line; a wrapped glyph goes on below as the
                // first of the new one.
                if (lineFeed) continue;
            }
            float width = MathF.Abs(third.X - first.X);
            // The widest glyph, the first among equals, gives the centre height against which
            // LayOut places the rest of the row.
            if (width > size)
            {
                size = width;
                centreY = first.Y + (third.Y - first.Y) / 2;
            }
            length += a + FltCharSpace;
        }
        // The last line is closed without a break. An empty stream thus still gives one line, at
        // least FontSize thick, with end index -1.
        float lastSize = MathF.Max(size, FontSize);
        float lastLength = length - FltCharSpace;
        longest = MathF.Max(longest, lastLength);
        _lstLines.Add(new Line
        {
            IntStartVertexIndex = _lstLines.Count == 0 ? 0 : _lstLines[^1].IntEndVertexIndex + 1,
            IntEndVertexIndex = stream.Count - 1,
            FltSize = lastSize,
            FltLength = lastLength,
            FltPreLineTotalSize = total,
            FltMaxSizeCharCenterPosY = centreY,
        });
        total += _lstLines.Count == 1 ? lastSize : lastSize * LineSpacing;
        (_fltPreferredWidth, _fltPreferredHeight) = BlIsVertical ? (total, longest) : (longest, total);
        _preferredCurrent = true;
        _blIsPopulatedMesh = true;
    }

    /// <summary>
    /// Anchors count row by row, three to a row: value 5 gives 5 % 3 * 0.5 = 1 across and, by
    /// integer division, 5 / 3 * 0.5 = 0.5 down.
    /// </summary>
    static (float X, float Y) AlignmentFactors(TextAnchor anchor) =>
        (int)anchor is >= 0 and <= 8 ? ((int)anchor % 3 * 0.5f, (int)anchor / 3 * 0.5f) : (0, 0);

    // Moves every glyph to its place on its line, in the rectangle's local space (y up, pivot at the origin).
    void LayOut(Rect r)
    {
        var (ax, ay) = AlignmentFactors(Alignment);
        float w = r.Width, h = r.Height;
        var pivot = Rect.Pivot;
        // Mirrored text measures from the right edge. With width 100 and pivot 0.25, a zero anchor
        // factor starts at -25 normally and at 75 mirrored.
        float px = IntIsPositive == 1 ? pivot.X : 1 - pivot.X;
        float s = IntIsPositive;
        float blockAlong = BlIsVertical ? _fltPreferredWidth : _fltPreferredHeight;
        var (widthCondition, heightCondition) = WholeBlockConditions(w, h, pivot, ax, ay);
        for (int k = 0; k < _lstLines.Count; k++)
        {
            var line = _lstLines[k];
            // Puts g at the line's centre. For size 20 and spacing 1.5 the centres lie at 10, 40
            // and 70, evenly 30 apart.
            float share = k == 0 ? 0.5f : LineSpacing - 0.5f;
            float g = (line.FltPreLineTotalSize + line.FltSize * share - blockAlong * (BlIsVertical ? ax : ay)) * (BlIsVertical ? s : 1);
            float sum = 0;
            // The count test is needed for the empty stream: its end index -1 divided by 4
            // truncates to 0, which would let the loop read quad 0.
            for (int i = line.IntStartVertexIndex / 4; i <= line.IntEndVertexIndex / 4 && 4 * i + 3 < _lstUIVertex.Count; i++)
            {
                if (Skipped(_lstUIVertex, i)) continue;
                float a = Advance(_lstUIVertex, i);
                var first = _lstUIVertex[4 * i].Position;
                var third = _lstUIVertex[4 * i + 2].Position;
                var c = (first + third) / 2;
                // In a column each glyph is centred on the column. In a row it keeps its height
                // offset from the widest glyph's centre, so one that sat 2 units above it still
                // does.
                Vector2 target = BlIsVertical
                    ? new Vector2(g + w * s * (ax - px), h * (1 - pivot.Y - ay) - (sum + a / 2 - ay * line.FltLength))
                    : new Vector2((sum + a / 2 - ax * line.FltLength) * s + w * s * (ax - px),
                        h * (1 - pivot.Y - ay) - ((line.FltMaxSizeCharCenterPosY - c.Y) + g));
                // One shift for all four corners, so a reversed direction reorders the glyphs
                // without mirroring their shapes.
                var move = new Vector3(target.X - c.X, target.Y - c.Y, 0);
                for (int j = 0; j < 4; j++)
                {
                    var vertex = _lstUIVertex[4 * i + j];
                    vertex.Position += move;
                    // Coloured after the move, because the whole-block gradient compares final
                    // positions.
                    _lstUIVertex[4 * i + j] = HandleGradient(vertex, j, widthCondition, heightCondition);
                }
                sum += a + (IsLineFeed(i) ? 0 : FltCharSpace);
            }
        }
    }

    (float Width, float Height) WholeBlockConditions(float w, float h, Vector2 pivot, float ax, float ay)
    {
        float b = FltGradientBaseValue;
        // Finds the top of the aligned block and goes down by the base share. For height 100,
        // pivot and anchor 0.5, block height 40 and base 0.25 this is 50 - 30 - 10 = 10, which the
        // next step raises to 11.
        float vertical = h * (1 - pivot.Y) + ay * (_fltPreferredHeight - h) - _fltPreferredHeight * b;
        vertical = b < 0.5f ? vertical + 1 : MathF.Floor(vertical);
        // The same split measured from the left edge, and then shifted or rounded the opposite
        // way.
        float horizontal = _fltPreferredWidth * b - w * pivot.X - ax * (_fltPreferredWidth - w);
        horizontal = b < 0.5f ? horizontal - 1 : MathF.Ceiling(horizontal);
        return (horizontal, vertical);
    }

    /// <summary>The gradient colour of one glyph vertex (0 top-left, 1 top-right, 2 bottom-right, 3 bottom-left).</summary>
    UiVertex HandleGradient(UiVertex vertex, int corner, float widthCondition, float heightCondition)
    {
        if (!BlIsGradient) return vertex;
        bool vertical = RtGradientAxis == UiAxis.Vertical;
        bool first = BlIsWholeGradient
            ? (vertical ? vertex.Position.Y > heightCondition : vertex.Position.X < widthCondition)
            : (vertical ? corner is 0 or 1 : corner is 0 or 3);
        // Replaces the vertex colour, alpha included, instead of multiplying it.
        vertex.Color = Quantize(first ? ColTopColor : ColBottomColor);
        return vertex;
    }

    static Color Quantize(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    /// <summary>
    /// Snaps to steps of 1/255 after clamping: 0.5 becomes 127.5, rounds to the even 128 and
    /// returns as about 0.502.
    /// </summary>
    static float Channel(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven) / 255f;

    public void SetScale(bool active)
    {
        // Listeners are told only when the helper returns true.
        if (CUITool.SetScale(active, Node, _vec3OriginScale)) _sizeChange?.Invoke(Rect.Rect);
    }

    public void HandleChangeScale() => WidgetScale.Apply(Node, Font != null && _blActive, _vec3OriginScale);

    /// <summary>Shows or hides the text; unlike an image it shows at once, even while its font loads.</summary>
    bool ILoadingWidget.IsLoading => _blLoadingFont;

    void ILoadingWidget.ShowLoaded() => LoadFontIfMissing();

    public void SetActive(bool active) => WidgetScale.SetActive(this, Node, active, ref _blActive, hiddenWhileLoading: false);

    public void SetGameObjectActive(bool active)
    {
        // Kept in step with the node, because drawing and UpdateFont read the flag and not the
        // node's state.
        _blActive = active;
        Node.SetActive(active);
    }
}
