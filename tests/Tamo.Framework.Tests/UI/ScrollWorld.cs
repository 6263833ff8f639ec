using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.UI;

/// <summary>Scroll views as views hold them: a viewport with its content pinned to the top-left corner, sending
/// through a view's registry into the recording dispatcher.</summary>
public static class ScrollWorld
{
    public static UiRect TopLeftRect(string name, Vector2 size, Node? parent = null)
    {
        var rect = new Node(name, parent).AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>A scroll view of type <typeparamref name="T"/> wired to a view controller that sends to <paramref name="dispatch"/>.</summary>
    public static T Build<T>(RecordingDispatch dispatch, Vector2 viewport, Vector2 content, Node? parent = null, Action<T>? setUp = null)
        where T : CScrollRect, new()
    {
        var viewNode = TopLeftRect("view", viewport, parent).Node;
        var content_ = TopLeftRect("content", content, viewNode);
        var controller = viewNode.AddComponent<CMonViewBase>();
        controller.EventDispatch = dispatch;
        var registry = viewNode.AddComponent<CBaseRefresh>();
        registry.viewBase = controller;
        registry.strViewName = "list_view";
        var view = viewNode.AddComponent<T>();
        view.Content = content_;
        view.MovementType = UiMovementType.Clamped;
        view.setBaseRefresh(registry);
        setUp?.Invoke(view);
        return view;
    }

    /// <summary>A list item template: 100 × 50, centred pivot, with a registry and a bound text "txt".</summary>
    public static Node ItemTemplate()
    {
        var item = new Node("level_item");
        var rect = item.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(100, 50);
        var text = new Node("txt", item).AddComponent<CText>();
        text.refreshEvent = "txt";
        var refresh = item.AddComponent<CRefreshItem>();
        refresh.init();
        item.SetActive(false);
        return item;
    }

    public static IEnumerable<(string Name, object? Param)> Events(this RecordingDispatch dispatch, string name) =>
        dispatch.UI.Where(e => e.Name == name).Select(e => (e.Name, e.Param));
}
