namespace Tamo.Engine;

/// <summary>Runs UI event handlers on objects.</summary>
public static class UiEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled <typeparamref name="T"/> of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(Node? target, UiPointerEvent? e, Action<T, UiPointerEvent?> call) where T : class
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            if (i >= target.ComponentCount) break;
            var c = target.GetComponentAt(i);
            if (c is T handler && c.IsActiveAndEnabled)
            {
                any = true;
                try { call(handler, e); }
                catch (Exception ex) { EngineLog.Exception(ex, c); }
            }
        }
        return any;
    }

    /// <summary>The nearest object from <paramref name="start"/> upward with an enabled <typeparamref name="T"/>.</summary>
    public static Node? GetHandler<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
            for (int i = 0; i < n.ComponentCount; i++)
                if (n.GetComponentAt(i) is T && n.GetComponentAt(i).IsActiveAndEnabled) return n;
        return null;
    }

    /// <summary>Runs the handler on the nearest object upward that has one; returns that object.</summary>
    public static Node? ExecuteHierarchy<T>(Node? start, UiPointerEvent? e, Action<T, UiPointerEvent?> call) where T : class
    {
        var target = GetHandler<T>(start);
        if (target != null) Execute(target, e, call);
        return target;
    }

    /// <summary>Calls <see cref="IUiPointerEnter.OnPointerEnter"/>.</summary>
    public static readonly Action<IUiPointerEnter, UiPointerEvent?> PointerEnter = static (h, e) => h.OnPointerEnter(e!);
    /// <summary>Calls <see cref="IUiPointerExit.OnPointerExit"/>.</summary>
    public static readonly Action<IUiPointerExit, UiPointerEvent?> PointerExit = static (h, e) => h.OnPointerExit(e!);
    /// <summary>Calls <see cref="IUiPointerDown.OnPointerDown"/>.</summary>
    public static readonly Action<IUiPointerDown, UiPointerEvent?> PointerDown = static (h, e) => h.OnPointerDown(e!);
    /// <summary>Calls <see cref="IUiPointerUp.OnPointerUp"/>.</summary>
    public static readonly Action<IUiPointerUp, UiPointerEvent?> PointerUp = static (h, e) => h.OnPointerUp(e!);
    /// <summary>Calls <see cref="IUiPointerClick.OnPointerClick"/>.</summary>
    public static readonly Action<IUiPointerClick, UiPointerEvent?> PointerClick = static (h, e) => h.OnPointerClick(e!);
    /// <summary>Calls <see cref="IUiBeginDrag.OnBeginDrag"/>.</summary>
    public static readonly Action<IUiBeginDrag, UiPointerEvent?> BeginDrag = static (h, e) => h.OnBeginDrag(e!);
    /// <summary>Calls <see cref="IUiDrag.OnDrag"/>.</summary>
    public static readonly Action<IUiDrag, UiPointerEvent?> Drag = static (h, e) => h.OnDrag(e!);
    /// <summary>Calls <see cref="IUiEndDrag.OnEndDrag"/>.</summary>
    public static readonly Action<IUiEndDrag, UiPointerEvent?> EndDrag = static (h, e) => h.OnEndDrag(e!);
    /// <summary>Calls <see cref="IUiScroll.OnScroll"/>.</summary>
    public static readonly Action<IUiScroll, UiPointerEvent?> Scroll = static (h, e) => h.OnScroll(e!);
    /// <summary>Calls <see cref="IUiSelect.OnSelect"/>.</summary>
    public static readonly Action<IUiSelect, UiPointerEvent?> Select = static (h, e) => h.OnSelect(e);
    /// <summary>Calls <see cref="IUiDeselect.OnDeselect"/>.</summary>
    public static readonly Action<IUiDeselect, UiPointerEvent?> Deselect = static (h, e) => h.OnDeselect(e);
}
