namespace Tamo.Engine;

/// <summary>A UI element that knows the size its content wants.</summary>
public interface IUiLayoutElement
{
    /// <summary>The width the content wants, in layer units.</summary>
    float PreferredWidth { get; }
    /// <summary>The height the content wants at the current width, in layer units.</summary>
    float PreferredHeight { get; }
}
