namespace Tamo.Engine;

/// <summary>A selectable that raises <see cref="Click"/> when pressed and released on it while interactable.</summary>
public class UiButton : UiSelectable, IUiPointerClick
{
    /// <summary>Raised by a click while the button is interactable.</summary>
    public UiAction Click { get; } = new();

    /// <summary>A destroyed control lets go of its listeners, and so of what they refer to.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Click.RemoveAllListeners();
    }

    /// <inheritdoc/>
    public virtual void OnPointerClick(UiPointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Click.Invoke();
    }
}
