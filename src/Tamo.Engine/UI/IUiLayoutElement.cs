namespace Tamo.Engine;

/// <summary>A UI element that knows the size its content wants.</summary>
public interface IUiLayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}
