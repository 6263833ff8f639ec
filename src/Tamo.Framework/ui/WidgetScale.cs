using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>The show/hide steps every scale-hidden widget shares: hidden, a widget stays an active object with a
/// zero scale, so its per-frame work and layout keep running.</summary>
internal static class WidgetScale
{
    /// <summary>The plain form: activate the object when showing it, then show or hide it by scale.</summary>
    public static bool SetActive(Node node, bool active, Vector3 originScale)
    {
        if (active && !node.ActiveSelf) node.SetActive(true);
        return CUITool.SetScale(active, node, originScale);
    }

    /// <summary>
    /// The form of widgets that load what they show: showing an object that was itself inactive lets its enabling
    /// start the load; an active one shows what it has unless a load runs. With <paramref name="hiddenWhileLoading"/>
    /// a running load keeps the widget hidden (the load shows it when it ends); hiding stops the load.
    /// </summary>
    public static void SetActive(ILoadingWidget widget, Node node, bool active, ref bool blActive, bool hiddenWhileLoading)
    {
        if (active == (blActive && node.ActiveSelf)) return;
        blActive = active;
        if (active)
        {
            if (!node.ActiveSelf) node.SetActive(true);
            else if (node.ActiveInHierarchy && !widget.IsLoading) widget.ShowLoaded();
            if (hiddenWhileLoading && widget.IsLoading) return;
        }
        else
        {
            widget.StopLoad();
        }
        widget.SetScale(active);
    }

    /// <summary>The origin scale when shown, zero when hidden, whatever the scale was.</summary>
    public static void Apply(Node node, bool shown, Vector3 originScale) =>
        node.LocalScale = shown ? originScale : Vector3.Zero;
}

/// <summary>A widget that loads what it shows (a sprite, texture or font) by name.</summary>
internal interface ILoadingWidget
{
    bool IsLoading { get; }

    /// <summary>Shows what the widget should show, starting its load when that is not there yet.</summary>
    void ShowLoaded();

    void StopLoad();

    void SetScale(bool active);
}
