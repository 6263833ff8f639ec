namespace Tamo.Engine;

// The pointer events a UI component can receive; the pointer system calls them on the components of
// the object concerned (down, click, drag and scroll go to the nearest object up the hierarchy that has one).

public interface IUiPointerEnter { void OnPointerEnter(UiPointerEvent e); }

public interface IUiPointerExit { void OnPointerExit(UiPointerEvent e); }

public interface IUiPointerDown { void OnPointerDown(UiPointerEvent e); }

public interface IUiPointerUp { void OnPointerUp(UiPointerEvent e); }

public interface IUiPointerClick { void OnPointerClick(UiPointerEvent e); }

public interface IUiBeginDrag { void OnBeginDrag(UiPointerEvent e); }

public interface IUiDrag { void OnDrag(UiPointerEvent e); }

public interface IUiEndDrag { void OnEndDrag(UiPointerEvent e); }

public interface IUiScroll { void OnScroll(UiPointerEvent e); }

/// <summary>Told when it becomes the pointer system's selected object (an input field takes focus).</summary>
public interface IUiSelect { void OnSelect(UiPointerEvent? e); }

public interface IUiDeselect { void OnDeselect(UiPointerEvent? e); }
