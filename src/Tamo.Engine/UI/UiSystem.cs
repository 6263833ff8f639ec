using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// The enabled UI layers and the per-frame UI work: placing root layers on the screen, running
/// pending layout rebuilds, submitting the graphics to the screen overlay in draw order, and
/// hit-testing pointers against them.
/// </summary>
public static class UiSystem
{
    static readonly List<UiLayer> _layers = new();
    static readonly List<UiLayer> _drawOrder = new();
    static readonly List<UiHit> _layerHits = new();
    static bool _orderDirty = true;
    static int _sequence;
    static readonly OverlaySource _source = new();

    /// <summary>Keeps the UI among the frame overlay's sources (a reset of the frame drops them).</summary>
    internal static void EnsureOverlaySource() => RenderFrame.AddOverlaySource(_source);

    sealed class OverlaySource : IOverlaySource
    {
        public void SubmitOverlay(DrawList overlay) => Submit(overlay);
    }

    /// <summary>The enabled layers that draw on their own, in draw order.</summary>
    public static IReadOnlyList<UiLayer> DrawOrder { get { EnsureOrder(); return _drawOrder; } }

    internal static void Register(UiLayer layer)
    {
        if (_layers.Contains(layer)) return;
        layer.Sequence = ++_sequence;
        _layers.Add(layer);
        EnsureOverlaySource();
        foreach (var l in _layers) l.ForgetParent();
        MarkOrderDirty();
    }

    internal static void Unregister(UiLayer layer)
    {
        _layers.Remove(layer);
        foreach (var l in _layers) l.ForgetParent();
        MarkOrderDirty();
    }

    /// <summary>Layers, their sorting or their raycasters changed.</summary>
    public static void MarkOrderDirty()
    {
        _orderDirty = true;
        UiChanges.Mark();
    }

    static void EnsureOrder()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        _drawOrder.Clear();
        foreach (var l in _layers)
            if (l.IsActiveAndEnabled && l.DrawsSeparately)
                _drawOrder.Add(l);
        // Insertion sort: stable and allocation-free.
        for (int i = 1; i < _drawOrder.Count; i++)
        {
            var x = _drawOrder[i];
            int j = i - 1;
            while (j >= 0 && Compare(_drawOrder[j], x) > 0)
            {
                _drawOrder[j + 1] = _drawOrder[j];
                j--;
            }
            _drawOrder[j + 1] = x;
        }
    }

    static int Compare(UiLayer a, UiLayer b)
    {
        int c = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        if (c != 0) return c;
        // A nested layer at its parent's order draws above its parent.
        if (a.Node.IsChildOf(b.Node)) return 1;
        if (b.Node.IsChildOf(a.Node)) return -1;
        return a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Places root layers for the current screen and runs pending layout rebuilds.</summary>
    public static void UpdateLayout()
    {
        EnsureOrder();
        float w = Display.Width, h = Display.Height;
        foreach (var l in _drawOrder)
            if (l.IsRootLayer) l.Place(w, h);
        foreach (var l in _drawOrder)
            if (!l.IsRootLayer) l.Place(w, h);
        UiLayoutRebuilder.RunPending();
    }

    /// <summary>
    /// Adds every layer's quads to the screen overlay list (pixels, y down), layers in draw order, each
    /// layer's quads with its sorting order as their order. The frame's overlay calls this by itself.
    /// </summary>
    public static void Submit(DrawList overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        UpdateLayout();
        float w = Display.Width, h = Display.Height;
        foreach (var l in _drawOrder)
            l.Submit(overlay, w, h, l.EffectiveSortingOrder);
        UiGraphic.TrimPendingRebuilds();
    }

    /// <summary>
    /// The graphics under a screen point (pixels, y up), nearest first: later layers before earlier ones,
    /// later graphics in a layer before earlier ones. Only layers with a raycaster (on them or a layer above) take part.
    /// </summary>
    public static void Raycast(Vector2 screen, List<UiHit> results)
    {
        results.Clear();
        UpdateLayout();
        for (int li = _drawOrder.Count - 1; li >= 0; li--)
        {
            var layer = _drawOrder[li];
            var caster = RaycasterOf(layer);
            if (caster == null) continue;
            if (!layer.RootLayer.ScreenArea(Display.Width, Display.Height).Contains(screen)) continue;
            _layerHits.Clear();
            int order = 0;
            layer.CollectHits(screen, _layerHits, ref order, caster.IgnoreReversedGraphics);
            for (int i = _layerHits.Count - 1; i >= 0; i--)
                results.Add(_layerHits[i] with { Order = li * 1_000_000 + _layerHits[i].Order });
        }
        _layerHits.Clear();
    }

    static UiRaycaster? RaycasterOf(UiLayer layer)
    {
        for (UiLayer? l = layer; l != null; l = l.ParentLayer)
            if (l.Node.GetComponent<UiRaycaster>() is { IsActiveAndEnabled: true } r) return r;
        return null;
    }

    /// <summary>Forgets every layer and pending rebuild; part of the host's reset, after the nodes are destroyed.</summary>
    internal static void Reset()
    {
        _layers.Clear();
        _drawOrder.Clear();
        _layerHits.Clear();
        _orderDirty = true;
        _sequence = 0;
        UiLayoutRebuilder.Reset();
        UiGraphic.ResetPendingRebuilds();
        UiPointer.ResetAll();
    }
}
