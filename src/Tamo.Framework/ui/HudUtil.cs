using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>A diagnostic: logs every frame which UI elements are queued for a layout or a mesh rebuild, and the
/// layer that draws them. Add it while hunting a view that rebuilds every frame.</summary>
public class HudUtil : Component
{
    public IReadOnlyList<UiRect>? m_LayoutRebuildQueue;
    public IReadOnlyList<UiGraphic>? m_GraphicRebuildQueue;

    protected override void OnCreated()
    {
        m_LayoutRebuildQueue = UiLayoutRebuilder.Pending;
        m_GraphicRebuildQueue = UiGraphic.PendingRebuilds;
    }

    protected override void OnFrame()
    {
        if (m_LayoutRebuildQueue != null)
            foreach (var rect in m_LayoutRebuildQueue)
                if (EngineObject.IsAlive(rect))
                    Report("m_LayoutRebuildQueue中{0}引起{1}网格重建", rect.Node.GetComponent<UiGraphic>());
        if (m_GraphicRebuildQueue != null)
            foreach (var graphic in m_GraphicRebuildQueue)
                if (EngineObject.IsAlive(graphic))
                    Report("m_GraphicRebuildQueue中{0}引起{1}网格重建", graphic);
    }

    private static void Report(string format, UiGraphic? graphic)
    {
        if (graphic == null) return;
        var layer = graphic.Node.GetComponentInParent<UiLayer>();
        GameDebug.Log?.Invoke(string.Format(format, graphic.Node.Name, layer?.Node.Name ?? ""));
    }
}
