using System.Runtime.InteropServices;
using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// What one camera (or the screen overlay) draws in a frame, and the order to draw it in.
/// Items are drawn by <see cref="DrawItem.Order"/>, then in the order added. To keep texture switches
/// few, quads that share texture, shader and clip are gathered into one batch wherever no item between
/// them overlaps them on screen, so the picture is the same as drawing every item in order.
/// The list is retained: refilling it after <see cref="Clear"/> with the same items as before keeps the last
/// frame's order and batches, so an unchanged frame is not sorted or batched again.
/// </summary>
public sealed class DrawList
{
    private const float MaxCellPixels = 32f;
    private const float MinCellPixels = 4f;
    private const int MaxCellsPerAxis = 256;
    private const int CellCapacity = 16;
    // Keys a full cell's summary tells apart before it gives up and counts every key as different.
    private const int SummaryKeys = 4;

    private readonly List<DrawItem> _items = [];
    private readonly List<int> _drawOrder = [];
    private readonly List<DrawBatch> _batches = [];
    private bool _built;
    // Items added since the last Clear; the ones past it are last frame's, compared against as the list refills.
    private int _filled;

    // Scratch kept between frames so building allocates nothing once warmed up.
    private int[] _sorted = [];
    private Rect[] _bounds = [];
    private int[] _keys = [];
    private int[] _layers = [];
    private long[] _sequence = [];
    private Matrix4x4 _viewProjection;
    private int[] _cellLayer = [];
    private int[] _cellKey = [];
    private int[] _cellSummaryCount = [];
    private int[] _cellCount = [];
    private int[] _cellItems = [];
    private readonly Dictionary<(Texture, ShaderKind, Rect?), int> _keyIds = [];
    private readonly List<(Texture? Texture, ShaderKind Shader, Rect? Clip, DrawItemKind Kind)> _keyInfo = [];

    /// <summary>A list in screen pixels (origin top-left, y down): the overlay drawn after all cameras.</summary>
    public DrawList() => IsScreenSpace = true;

    /// <summary>A camera's list: world items seen through view and projection into a viewport of pixels.</summary>
    public DrawList(Matrix4x4 view, Matrix4x4 projection, Rect pixelViewport)
    {
        View = view;
        Projection = projection;
        PixelViewport = pixelViewport;
    }

    /// <summary>Whether the list is the screen overlay (quads in pixels) rather than a camera's.</summary>
    public bool IsScreenSpace { get; }

    /// <summary>World to camera space: the camera looks down its -z axis, y up.</summary>
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    /// <summary>Camera space to clip space (depth -1..1).</summary>
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Where in the target the camera draws, in pixels from the top-left.</summary>
    public Rect PixelViewport { get; private set; }

    /// <summary>What the camera clears before the list draws.</summary>
    public CameraClear ClearFlags { get; internal set; } = CameraClear.Nothing;
    /// <summary>The colour a solid-colour clear fills with.</summary>
    public Color ClearColor { get; internal set; } = Color.Black;

    /// <summary>The texture drawn into, or none for the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>Empties a camera's list for the next frame, keeping its buffers.</summary>
    internal void ResetForCamera(Matrix4x4 view, Matrix4x4 projection, Rect pixelViewport, CameraClear clearFlags, Color clearColor, RenderTexture? target)
    {
        Clear();
        // Bounds, culling and so the batches depend on where the camera looks.
        if (view != View || projection != Projection || pixelViewport != PixelViewport) _built = false;
        View = view;
        Projection = projection;
        PixelViewport = pixelViewport;
        ClearFlags = clearFlags;
        ClearColor = clearColor;
        Target = target;
    }

    /// <summary>What was added this frame, in the order added.</summary>
    public IReadOnlyList<DrawItem> Items { get { Trim(); return _items; } }

    /// <summary>The items without copying them, for the backend's inner loop.</summary>
    internal ReadOnlySpan<DrawItem> ItemSpan { get { Trim(); return CollectionsMarshal.AsSpan(_items); } }

    /// <summary>Indices into <see cref="Items"/> in the order they are drawn; items clipped away entirely are left out.</summary>
    public IReadOnlyList<int> DrawOrder { get { EnsureBuilt(); return _drawOrder; } }

    /// <summary>Runs of <see cref="DrawOrder"/> that draw with one state: one mesh, or quads sharing texture, shader and clip.</summary>
    public IReadOnlyList<DrawBatch> Batches { get { EnsureBuilt(); return _batches; } }

    /// <summary>Adds a mesh; none as material draws with <see cref="Material.Default"/>.</summary>
    public void AddMesh(Mesh mesh, Material? material, Matrix4x4 world, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // A material can change its texture or shader in place, so a list with meshes is always built again.
        Put(new DrawItem(mesh, material ?? Material.Default, world, order), same: false);
    }

    /// <summary>Adds a quad; lower orders draw first.</summary>
    public void AddQuad(in Quad quad, int order = 0)
    {
        if (_filled < _items.Count)
        {
            ref readonly var old = ref CollectionsMarshal.AsSpan(_items)[_filled];
            if (SamePlace(old, quad, order))
            {
                // Colours and texture region do not take part in ordering or batching: the last build still holds.
                ref readonly var o = ref DrawItem.QuadOf(in old);
                if (o.Color == quad.Color && o.Uv == quad.Uv && o.Corners == quad.Corners) _filled++;
                else Put(new DrawItem(quad, order), same: true);
                return;
            }
        }
        Put(new DrawItem(quad, order), same: false);
    }

    /// <summary>How often the order and batches were built (tests watch that an unchanged refill builds nothing).</summary>
    internal int Builds { get; private set; }

    /// <summary>Items added since the last <see cref="Clear"/>.</summary>
    internal int FilledCount => _filled;

    /// <summary>The items added since the last <see cref="Clear"/>, from <paramref name="start"/> on.</summary>
    internal ReadOnlySpan<DrawItem> Filled(int start) => CollectionsMarshal.AsSpan(_items)[start.._filled];

    /// <summary>Adds items as they were added before (a retained layer's quads).</summary>
    internal void AddItems(ReadOnlySpan<DrawItem> items)
    {
        foreach (ref readonly var item in items)
        {
            if (item.Kind == DrawItemKind.Quad) AddQuad(DrawItem.QuadOf(in item), item.Order);
            else Put(item, same: false);
        }
    }

    /// <summary>Empties the list. Its order and batches are kept for a refill with the same items.</summary>
    public void Clear() => _filled = 0;

    private void Put(in DrawItem item, bool same)
    {
        if (!same) _built = false;
        if (_filled < _items.Count) CollectionsMarshal.AsSpan(_items)[_filled] = item;
        else _items.Add(item);
        _filled++;
    }

    // Same corners, order and batch key: the quad sorts and batches as before.
    private static bool SamePlace(in DrawItem old, in Quad q, int order)
    {
        if (old.Kind != DrawItemKind.Quad || old.Order != order) return false;
        ref readonly var o = ref DrawItem.QuadOf(in old);
        return o.P0 == q.P0 && o.P1 == q.P1 && o.P2 == q.P2 && o.P3 == q.P3
               && ReferenceEquals(o.Texture, q.Texture) && o.Shader == q.Shader && o.Clip == q.Clip;
    }

    // Drops last frame's items that this frame did not add again.
    private void Trim()
    {
        if (_filled == _items.Count) return;
        _items.RemoveRange(_filled, _items.Count - _filled);
        _built = false;
    }

    private void EnsureBuilt()
    {
        Trim();
        if (_built) return;
        Build();
        _built = true;
        Builds++;
    }

    private void Build()
    {
        int n = _items.Count;
        _drawOrder.Clear();
        _batches.Clear();
        _keyIds.Clear();
        _keyInfo.Clear();
        if (n == 0) return;
        if (n >= 1 << 21) throw new InvalidOperationException($"a draw list holds at most {(1 << 21) - 1} items, got {n}");
        var items = CollectionsMarshal.AsSpan(_items);
        _viewProjection = View * Projection;
        Grow(ref _sorted, n); Grow(ref _bounds, n); Grow(ref _keys, n); Grow(ref _layers, n);

        // Stable order by Order: the packed key sorts by order, then by index.
        Grow(ref _sequence, n);
        for (int i = 0; i < n; i++) _sequence[i] = ((long)items[i].Order << 32) | (uint)i;
        Array.Sort(_sequence, 0, n);
        for (int i = 0; i < n; i++) _sorted[i] = (int)(_sequence[i] & 0xFFFFFFFF);

        // Screen bounds and batch key of every item, in draw sequence; culled items get key -1.
        bool any = false;
        Rect area = default;
        int onlyKey = -1;
        bool oneKey = true;
        for (int s = 0; s < n; s++)
        {
            ref readonly var item = ref items[_sorted[s]];
            if (!TryBounds(item, out var b)) { _keys[s] = -1; continue; }
            _bounds[s] = b;
            int k = _keys[s] = KeyOf(item);
            if (onlyKey < 0) onlyKey = k;
            else if (k != onlyKey) oneKey = false;
            if (float.IsNaN(b.X)) continue;
            area = any ? Union(area, b) : b;
            any = true;
        }
        // Quads that all share one texture, shader and clip (a particle cloud, say) are one batch in their order:
        // no overlap can change anything, so the grid is not needed.
        if (oneKey && onlyKey >= 0 && _keyInfo[onlyKey].Kind == DrawItemKind.Quad)
        {
            for (int s = 0; s < n; s++)
                if (_keys[s] >= 0) _drawOrder.Add(_sorted[s]);
            var only = _keyInfo[onlyKey];
            _batches.Add(new DrawBatch(only.Kind, only.Texture, only.Shader, only.Clip, 0, _drawOrder.Count));
            return;
        }
        if (!any) area = IsScreenSpace ? new Rect(0f, 0f, 1f, 1f) : PixelViewport;
        AssignLayers(n, area);

        // Within a layer no two items of different keys overlap, so grouping them by key keeps the picture.
        int count = 0;
        for (int s = 0; s < n; s++)
            if (_keys[s] >= 0) _sequence[count++] = ((long)_layers[s] << 42) | ((long)_keys[s] << 21) | (long)s;
        Array.Sort(_sequence, 0, count);
        int start = 0;
        for (int i = 0; i < count; i++)
        {
            int key = (int)((_sequence[i] >> 21) & 0x1FFFFF);
            _drawOrder.Add(_sorted[(int)(_sequence[i] & 0x1FFFFF)]);
            var info = _keyInfo[key];
            bool last = i == count - 1 || (int)((_sequence[i + 1] >> 21) & 0x1FFFFF) != key || info.Kind == DrawItemKind.Mesh;
            if (!last) continue;
            _batches.Add(new DrawBatch(info.Kind, info.Texture, info.Shader, info.Clip, start, i + 1 - start));
            start = i + 1;
        }
    }

    // layer(q) = max over earlier overlapping p of layer(p), plus one when p's key differs.
    // A grid of cells finds the candidates: each cell lists the items touching it, exactly tested;
    // a cell whose list fills up folds it into a summary (top layer and key) that is conservative:
    // it may split a batch, never misorder.
    private void AssignLayers(int n, Rect area)
    {
        // About two items' worth of area per cell, so a cell's list rarely fills up and folds even for dense tiles.
        float side = Math.Clamp(MathF.Sqrt(area.Width * area.Height / Math.Max(1f, n / 2f)), MinCellPixels, MaxCellPixels);
        int cols = Math.Clamp((int)MathF.Ceiling(area.Width / side), 1, MaxCellsPerAxis);
        int rows = Math.Clamp((int)MathF.Ceiling(area.Height / side), 1, MaxCellsPerAxis);
        int cells = cols * rows;
        Grow(ref _cellLayer, cells * SummaryKeys); Grow(ref _cellKey, cells * SummaryKeys); Grow(ref _cellSummaryCount, cells);
        Grow(ref _cellCount, cells); Grow(ref _cellItems, cells * CellCapacity);
        Array.Clear(_cellSummaryCount, 0, cells);
        Array.Clear(_cellCount, 0, cells);
        float cw = MathF.Max(area.Width, 1e-3f) / cols, ch = MathF.Max(area.Height, 1e-3f) / rows;
        // Items whose screen extent is unknown (meshes, quads crossing the camera plane) cover everything: they go
        // above all before them and all after them go above them, without touching the grid.
        int barrier = -1, topLayer = -1;
        for (int s = 0; s < n; s++)
        {
            int key = _keys[s];
            if (key < 0) continue;
            var b = _bounds[s];
            if (float.IsNaN(b.X))
            {
                _layers[s] = barrier = topLayer = topLayer + 1;
                continue;
            }
            int x0 = Math.Clamp((int)((b.XMin - area.X) / cw), 0, cols - 1), x1 = Math.Clamp((int)((b.XMax - area.X) / cw), 0, cols - 1);
            int y0 = Math.Clamp((int)((b.YMin - area.Y) / ch), 0, rows - 1), y1 = Math.Clamp((int)((b.YMax - area.Y) / ch), 0, rows - 1);
            int layer = barrier + 1;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * cols + x;
                    for (int k = 0, sb = c * SummaryKeys; k < _cellSummaryCount[c]; k++)
                    {
                        int l = _cellLayer[sb + k];
                        layer = Math.Max(layer, _cellKey[sb + k] == key ? l : l + 1);
                    }
                    int baseIndex = c * CellCapacity;
                    for (int k = 0; k < _cellCount[c]; k++)
                    {
                        int p = _cellItems[baseIndex + k];
                        if (!Touches(_bounds[p], b)) continue;
                        layer = Math.Max(layer, _keys[p] == key ? _layers[p] : _layers[p] + 1);
                    }
                }
            _layers[s] = layer;
            if (layer > topLayer) topLayer = layer;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * cols + x;
                    if (_cellCount[c] == CellCapacity) Fold(c);
                    _cellItems[c * CellCapacity + _cellCount[c]++] = s;
                }
        }
    }

    // The summary keeps the top layer of each key seen (up to SummaryKeys of them); past that it keeps one entry,
    // the top layer of all with key -1, which every key counts as different from.
    private void Fold(int c)
    {
        int sb = c * SummaryKeys;
        for (int k = 0; k < CellCapacity; k++)
        {
            int p = _cellItems[c * CellCapacity + k];
            int layer = _layers[p], key = _keys[p];
            int n = _cellSummaryCount[c], slot = 0;
            while (slot < n && _cellKey[sb + slot] != key && _cellKey[sb + slot] != -1) slot++;
            if (slot < n)
            {
                if (_cellKey[sb + slot] == -1) key = -1;
                _cellLayer[sb + slot] = Math.Max(_cellLayer[sb + slot], layer);
                continue;
            }
            if (n < SummaryKeys)
            {
                _cellKey[sb + n] = key;
                _cellLayer[sb + n] = layer;
                _cellSummaryCount[c] = n + 1;
                continue;
            }
            int top = layer;
            for (int i = 0; i < n; i++) top = Math.Max(top, _cellLayer[sb + i]);
            _cellKey[sb] = -1;
            _cellLayer[sb] = top;
            _cellSummaryCount[c] = 1;
        }
        _cellCount[c] = 0;
    }

    // Quads that only share an edge cover no pixel in common, so they may be drawn in either order.
    private static bool Touches(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private int KeyOf(in DrawItem item)
    {
        if (item.Kind == DrawItemKind.Mesh)
        {
            // Meshes are drawn one by one and never merged.
            _keyInfo.Add((item.Material!.MainTexture, item.Material.Shader, null, DrawItemKind.Mesh));
            return _keyInfo.Count - 1;
        }
        ref readonly var q = ref DrawItem.QuadOf(in item);
        var k = (q.Texture ?? Texture.White, q.Shader, q.Clip);
        if (_keyIds.TryGetValue(k, out int id)) return id;
        id = _keyInfo.Count;
        _keyIds[k] = id;
        _keyInfo.Add((k.Item1, q.Shader, q.Clip, DrawItemKind.Quad));
        return id;
    }

    // False when the item is clipped away or lies outside the viewport; NaN bounds when its extent is unknown.
    private bool TryBounds(in DrawItem item, out Rect bounds)
    {
        bounds = new Rect(float.NaN, float.NaN, 0f, 0f);
        if (item.Kind == DrawItemKind.Mesh) return true;
        ref readonly var q = ref DrawItem.QuadOf(in item);
        if (IsScreenSpace)
        {
            bounds = Rect.FromMinMax(
                MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X)), MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y)),
                MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X)), MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y)));
        }
        else
        {
            var vp = _viewProjection;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in (ReadOnlySpan<Vector3>)[q.P0, q.P1, q.P2, q.P3])
            {
                var c = Vector4.Transform(new Vector4(p, 1f), vp);
                if (c.W <= 1e-6f) return true; // crosses the camera plane: extent unknown
                float sx = PixelViewport.X + (c.X / c.W + 1f) * 0.5f * PixelViewport.Width;
                float sy = PixelViewport.Y + (1f - c.Y / c.W) * 0.5f * PixelViewport.Height;
                x0 = MathF.Min(x0, sx); y0 = MathF.Min(y0, sy); x1 = MathF.Max(x1, sx); y1 = MathF.Max(y1, sy);
            }
            bounds = Rect.FromMinMax(x0, y0, x1, y1);
            if (!bounds.Overlaps(PixelViewport) && !(bounds.Width == 0f || bounds.Height == 0f)) return false;
        }
        if (q.Clip is { } clip)
        {
            bounds = bounds.Intersect(clip);
            if (bounds.IsEmpty) return false;
        }
        return true;
    }

    private static Rect Union(Rect a, Rect b) =>
        Rect.FromMinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));

    private static void Grow<T>(ref T[] array, int n)
    {
        if (array.Length < n) array = new T[Math.Max(n, array.Length * 2)];
    }
}
