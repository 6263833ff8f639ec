using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Base of everything a UI layer draws. A graphic keeps the quads it generated in its own local
/// space and their screen form; both are only rebuilt when something they depend on changed
/// (its content, size, transform, opacity, clip), so an unchanged graphic costs a copy per frame.
/// </summary>
public abstract class UiGraphic : Component
{
    static Material? _defaultMaterial;
    static readonly List<IUiMeshModifier> _modifiers = new();
    static readonly List<UiGraphic> _pendingRebuilds = new();
    bool _queued;

    [Stored] Color _color = Color.White;
    [Stored] bool _raycastTarget = true;
    [Stored] Material? _material;
    Color _tint = Color.White;

    readonly List<UiVertex> _vertices = new();
    readonly List<Quad> _quads = new();
    bool _geometryDirty = true;
    bool _quadsDirty = true;
    Matrix4x4 _builtMatrix;
    float _builtAlpha = -1;
    Rect? _builtClip;
    float _builtScreenHeight;
    UiRect? _rect;

    /// <summary>The material of graphics that have none: alpha-blended texture times colour.</summary>
    public static Material DefaultMaterial => _defaultMaterial is { IsDisposed: false } m ? m : _defaultMaterial = new Material(ShaderKind.Sprite, "ui default");

    /// <summary>The graphic's colour, alpha included.</summary>
    public Color Color { get => _color; set { if (_color != value) { _color = value; QuadsChanged(); } } }

    /// <summary>Whether pointers hit this graphic.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The material slot; reads back the default material when none is set. Its colour tints the graphic and its texture is drawn when the graphic has none of its own.</summary>
    public Material Material { get => _material ?? DefaultMaterial; set { _material = value; QuadsChanged(); } }

    /// <summary>Colour multiplied in by selectables' colour-tint transitions.</summary>
    public Color Tint { get => _tint; set { if (_tint != value) { _tint = value; QuadsChanged(); } } }

    /// <summary>The graphic's rectangle (added when the object has none).</summary>
    public UiRect Rect => _rect is { IsDestroyed: false } r ? r : _rect = Node.GetComponent<UiRect>() ?? Node.AddComponent<UiRect>();

    /// <summary>The texture drawn; the white texture when none.</summary>
    public virtual Texture MainTexture => Material.MainTexture ?? Texture.White;

    /// <summary>Local-space vertices of the last build (4 per quad).</summary>
    public IReadOnlyList<UiVertex> Vertices { get { EnsureGeometry(); return _vertices; } }

    /// <summary>Whether the graphic draws anything at all (an invisible graphic only takes hits).</summary>
    public virtual bool Draws => true;

    /// <summary>Marks the generated quads stale; they are rebuilt before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _geometryDirty = true;
        QuadsChanged();
        if (!_queued)
        {
            _queued = true;
            _pendingRebuilds.Add(this);
        }
    }

    /// <summary>Graphics whose geometry is marked stale and not yet rebuilt (a diagnostic view of the rebuild queue).</summary>
    public static IReadOnlyList<UiGraphic> PendingRebuilds => _pendingRebuilds;

    /// <summary>Drops the rebuilt and destroyed graphics from the rebuild queue.</summary>
    internal static void TrimPendingRebuilds() => _pendingRebuilds.RemoveAll(static g =>
    {
        bool done = !g._geometryDirty || g.IsDestroyed;
        if (done) g._queued = false;
        return done;
    });

    internal static void ResetPendingRebuilds()
    {
        foreach (var g in _pendingRebuilds) g._queued = false;
        _pendingRebuilds.Clear();
    }

    /// <summary>Marks the material or texture changed.</summary>
    public void SetMaterialDirty() => QuadsChanged();

    void QuadsChanged()
    {
        _quadsDirty = true;
        UiChanges.Mark();
    }

    internal static void MarkGeometryDirty(Node node) => node.GetComponent<UiGraphic>()?.SetVerticesDirty();

    /// <summary>Generated-geometry rebuilds so far (tests and diagnostics watch that unchanged graphics do not rebuild).</summary>
    public int GeometryBuilds { get; private set; }

    /// <summary>Fills <paramref name="vertices"/> with the graphic's quads in local space.</summary>
    protected abstract void OnPopulateMesh(List<UiVertex> vertices);

    /// <summary>Runs before each draw; a graphic that depends on outside state marks itself dirty here.</summary>
    protected virtual void OnBeforeSubmit() { }

    /// <summary>Texture of one quad; text overrides it for inline sprites.</summary>
    protected virtual Texture QuadTexture(int quadIndex) => MainTexture;

    /// <summary>Shader of the quads.</summary>
    protected virtual ShaderKind QuadShader => Material.Shader == ShaderKind.Unlit ? ShaderKind.Sprite : Material.Shader;

    /// <summary>Whether each quad is moved to start on a whole screen pixel (bitmap glyphs stay sharp).</summary>
    protected virtual bool SnapQuadsToPixels => false;

    /// <summary>Shader of one quad; text overrides it so inline sprites are not drawn as distance fields.</summary>
    protected virtual ShaderKind QuadShaderAt(int quadIndex, ShaderKind shader) => shader;

    /// <summary>Whether a point in screen pixels (y up) hits this graphic's shape; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => Rect.ContainsWorldPoint(screenPoint);

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        SetVerticesDirty();
        UiSystem.MarkOrderDirty();
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => UiSystem.MarkOrderDirty();

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> _watchingTypes = new();

    /// <summary>Whether the graphic checks outside state before each draw, so a layer drawing unchanged must still ask it.</summary>
    internal bool WatchesOutsideState => _watches ??= _watchingTypes.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(OnBeforeSubmit), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(UiGraphic));
    bool? _watches;

    /// <summary>Lets a graphic that depends on outside state mark itself dirty, without drawing it.</summary>
    internal void CheckOutsideState() => OnBeforeSubmit();

    void EnsureGeometry()
    {
        if (!_geometryDirty) return;
        _geometryDirty = false;
        _quadsDirty = true;
        GeometryBuilds++;
        _vertices.Clear();
        OnPopulateMesh(_vertices);
        _modifiers.Clear();
        Node.GetComponents(_modifiers);
        foreach (var m in _modifiers)
            if (m is not Component { IsActiveAndEnabled: false })
                m.ModifyMesh(_vertices);
        _modifiers.Clear();
    }

    /// <summary>
    /// Appends the screen quads (pixels, y down) to the overlay list, rebuilding them only when the
    /// geometry, transform, inherited opacity or clip changed.
    /// </summary>
    internal void Submit(DrawList list, float screenHeight, float alpha, Rect? clip, int order)
    {
        if (!Draws) return;
        OnBeforeSubmit();
        EnsureGeometry();
        var m = Node.LocalToWorldMatrix;
        if (_quadsDirty || m != _builtMatrix || alpha != _builtAlpha || clip != _builtClip || screenHeight != _builtScreenHeight)
            BuildQuads(m, screenHeight, alpha, clip);
        for (int i = 0; i < _quads.Count; i++)
            list.AddQuad(_quads[i], order);
    }

    void BuildQuads(in Matrix4x4 m, float screenHeight, float alpha, Rect? clip)
    {
        _quadsDirty = false;
        _builtMatrix = m;
        _builtAlpha = alpha;
        _builtClip = clip;
        _builtScreenHeight = screenHeight;
        _quads.Clear();
        var tint = _color * _tint * Material.Color;
        tint = tint with { A = tint.A * alpha };
        var shader = QuadShader;
        bool snapping = SnapQuadsToPixels;
        for (int i = 0, q = 0; i + 3 < _vertices.Count; i += 4, q++)
        {
            var v0 = _vertices[i];
            var v2 = _vertices[i + 2];
            if (v0.Position == v2.Position && v0.Position == _vertices[i + 1].Position)
                continue;
            var c = v0.Color * tint;
            QuadColors? corners = null;
            var v1 = _vertices[i + 1];
            var v3 = _vertices[i + 3];
            if (v1.Color != v0.Color || v2.Color != v0.Color || v3.Color != v0.Color)
            {
                corners = new QuadColors(c, v1.Color * tint, v2.Color * tint, v3.Color * tint);
                if (c.A <= 0 && corners.Value.C1.A <= 0 && corners.Value.C2.A <= 0 && corners.Value.C3.A <= 0) continue;
            }
            else if (c.A <= 0) continue;
            var p0 = ToScreen(v0.Position, m, screenHeight);
            var snap = snapping ? new Vector3(MathF.Round(p0.X) - p0.X, MathF.Round(p0.Y) - p0.Y, 0) : Vector3.Zero;
            _quads.Add(new Quad
            {
                P0 = p0 + snap,
                P1 = ToScreen(v1.Position, m, screenHeight) + snap,
                P2 = ToScreen(v2.Position, m, screenHeight) + snap,
                P3 = ToScreen(v3.Position, m, screenHeight) + snap,
                Uv = new Rect(v0.Uv.X, v0.Uv.Y, v2.Uv.X - v0.Uv.X, v2.Uv.Y - v0.Uv.Y),
                Color = c,
                Corners = corners,
                Texture = QuadTexture(q),
                Shader = QuadShaderAt(q, shader),
                Clip = clip,
            });
        }
    }

    static Vector3 ToScreen(Vector3 local, in Matrix4x4 m, float screenHeight)
    {
        var w = Vector3.Transform(local, m);
        return new Vector3(w.X, screenHeight - w.Y, 0);
    }
}
