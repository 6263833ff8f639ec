using System.Numerics;
using System.Runtime.InteropServices;

namespace Tamo.Engine;

/// <summary>
/// Draws a sprite in the scene, in its node's x-y plane, sized by the sprite's pixels per unit and placed by its
/// pivot. Sprites draw by <see cref="SortingOrder"/>, and farther ones first within one order.
/// </summary>
public sealed class SpriteView : Component
{
    private static readonly List<SpriteView> _enabledViews = [];
    private static readonly Comparison<SpriteOrder.Entry> FartherFirst = static (a, b) =>
    {
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };
    // Bumped whenever a view is enabled or disabled, so each camera knows to gather its views again.
    private static int _viewsVersion;
    private static long _nextSequence;
    private long _sequence;

    // Public fields are what scene files store.
    /// <summary>The sprite to draw; none draws nothing.</summary>
    public Sprite? Sprite;
    /// <summary>Tints the sprite.</summary>
    public Color Color = Color.White;
    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX;
    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY;
    /// <summary>Sprites draw by this order; farther ones first within one order.</summary>
    public int SortingOrder;

    /// <summary>
    /// Draw among the UI at <see cref="SortingOrder"/> instead of through the cameras; the node's position is then in
    /// the UI's space (pixels from the bottom-left), so a sprite of 1 pixel per unit is drawn at its pixel size.
    /// </summary>
    public bool DrawInUi
    {
        get => _drawInUi;
        set
        {
            if (_drawInUi == value) return;
            _drawInUi = value;
            if (!IsActiveAndEnabled) return;
            if (value) RenderFrame.AddOverlaySource(_uiSource ??= new SpriteUiSource(this));
            else if (_uiSource != null) RenderFrame.RemoveOverlaySource(_uiSource);
        }
    }

    [Stored] private bool _drawInUi;
    private SpriteUiSource? _uiSource;

    /// <summary>The four corners in world space: top-left, top-right, bottom-right, bottom-left.</summary>
    public Quad ToQuad()
    {
        var s = Sprite ?? throw new InvalidOperationException($"{Node.Name}: no sprite");
        var size = s.WorldSize;
        float x0 = -s.Pivot.X * size.X, x1 = x0 + size.X, y0 = -s.Pivot.Y * size.Y, y1 = y0 + size.Y;
        var m = Node.LocalToWorldMatrix;
        var uv = s.UvRect;
        if (FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        return new Quad
        {
            P0 = Vector3.Transform(new Vector3(x0, y1, 0f), m),
            P1 = Vector3.Transform(new Vector3(x1, y1, 0f), m),
            P2 = Vector3.Transform(new Vector3(x1, y0, 0f), m),
            P3 = Vector3.Transform(new Vector3(x0, y0, 0f), m),
            Uv = uv,
            Color = Color,
            Texture = s.Texture,
            Shader = ShaderKind.Sprite,
        };
    }

    /// <summary>
    /// Adds the visible sprites farther first; at equal distance the one enabled first draws first. The camera's
    /// order is kept from frame to frame and sorted again only when a distance change puts it out of order.
    /// </summary>
    internal static void AddVisible(DrawList list, SpriteOrder order, int cullingMask, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var entries = order.Entries;
        if (order.Version != _viewsVersion)
        {
            entries.Clear();
            foreach (var v in _enabledViews) entries.Add(new SpriteOrder.Entry { Sequence = v._sequence, View = v });
            order.Version = _viewsVersion;
        }
        var span = CollectionsMarshal.AsSpan(entries);
        bool sorted = true;
        for (int i = 0; i < span.Length; i++)
        {
            span[i].Distance = Vector3.Dot(span[i].View.Node.Position - cameraPosition, cameraForward);
            if (i > 0 && sorted && FartherFirst(span[i - 1], span[i]) > 0) sorted = false;
        }
        if (!sorted)
        {
            span.Sort(FartherFirst);
            order.Sorts++;
        }
        foreach (ref readonly var e in span)
        {
            var v = e.View;
            if (v.DrawInUi || v.Sprite is not { IsDisposed: false } || (cullingMask & (1 << v.Node.Layer)) == 0) continue;
            list.AddQuad(v.ToQuad(), v.SortingOrder);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (_drawInUi) RenderFrame.AddOverlaySource(_uiSource ??= new SpriteUiSource(this));
        _enabledViews.Add(this);
        _sequence = ++_nextSequence;
        _viewsVersion++;
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        if (_uiSource != null) RenderFrame.RemoveOverlaySource(_uiSource);
        _enabledViews.Remove(this);
        _viewsVersion++;
    }
}

/// <summary>Draws a sprite view marked to draw among the UI into the screen overlay (y down).</summary>
internal sealed class SpriteUiSource(SpriteView view) : IOverlaySource
{
    public void SubmitOverlay(DrawList overlay)
    {
        if (!view.DrawInUi || view.Sprite is not { IsDisposed: false }) return;
        var q = view.ToQuad();
        float h = Display.Height;
        q.P0 = new Vector3(q.P0.X, h - q.P0.Y, 0f);
        q.P1 = new Vector3(q.P1.X, h - q.P1.Y, 0f);
        q.P2 = new Vector3(q.P2.X, h - q.P2.Y, 0f);
        q.P3 = new Vector3(q.P3.X, h - q.P3.Y, 0f);
        overlay.AddQuad(q, view.SortingOrder);
    }
}

/// <summary>One camera's sprites in drawing order, kept between frames.</summary>
internal sealed class SpriteOrder
{
    internal struct Entry
    {
        public float Distance;
        public long Sequence;
        public SpriteView View;
    }

    internal readonly List<Entry> Entries = [];
    internal int Version = -1;

    /// <summary>How often the order had to be sorted again (tests watch that a still scene is not re-sorted).</summary>
    internal int Sorts;
}
