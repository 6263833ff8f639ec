namespace Tamo.Engine;

// The pointer events a UI component can receive; the pointer system calls them on the components of
// the object concerned (down, click, drag and scroll go to the nearest object up the hierarchy that has one).

/// <summary>Told when the pointer comes over the object or one below it.</summary>
public interface IUiPointerEnter
{
    /// <summary>The pointer came over the object.</summary>
    void OnPointerEnter(UiPointerEvent e);
}

/// <summary>Told when the pointer leaves the object and everything below it.</summary>
public interface IUiPointerExit
{
    /// <summary>The pointer left the object.</summary>
    void OnPointerExit(UiPointerEvent e);
}

/// <summary>Told when a press starts on the object.</summary>
public interface IUiPointerDown
{
    /// <summary>The pointer was pressed on the object.</summary>
    void OnPointerDown(UiPointerEvent e);
}

/// <summary>Told when a press that started on the object ends, wherever the pointer is.</summary>
public interface IUiPointerUp
{
    /// <summary>The press that started on the object was released.</summary>
    void OnPointerUp(UiPointerEvent e);
}

/// <summary>Told when a press and release on the object did not turn into a drag.</summary>
public interface IUiPointerClick
{
    /// <summary>The object was clicked.</summary>
    void OnPointerClick(UiPointerEvent e);
}

/// <summary>Told when a press on the object has moved past the drag threshold.</summary>
public interface IUiBeginDrag
{
    /// <summary>A drag of the object starts.</summary>
    void OnBeginDrag(UiPointerEvent e);
}

/// <summary>Told on every pointer move of a drag.</summary>
public interface IUiDrag
{
    /// <summary>The pointer moved while dragging the object.</summary>
    void OnDrag(UiPointerEvent e);
}

/// <summary>Told when a drag of the object ends with the release.</summary>
public interface IUiEndDrag
{
    /// <summary>The drag of the object ended.</summary>
    void OnEndDrag(UiPointerEvent e);
}

/// <summary>Told when the wheel turns over the object.</summary>
public interface IUiScroll
{
    /// <summary>The wheel turned; <see cref="UiPointerEvent.ScrollDelta"/> says how far.</summary>
    void OnScroll(UiPointerEvent e);
}

/// <summary>Told when it becomes the pointer system's selected object (an input field takes focus).</summary>
public interface IUiSelect
{
    /// <summary>The object was selected; none when code selected it.</summary>
    void OnSelect(UiPointerEvent? e);
}

/// <summary>Told when it stops being the selected object.</summary>
public interface IUiDeselect
{
    /// <summary>The object lost the selection; none when code changed it.</summary>
    void OnDeselect(UiPointerEvent? e);
}
