namespace Tamo.Engine;

/// <summary>Which way a slider or scrollbar grows.</summary>
public enum UiSliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}
