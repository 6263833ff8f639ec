namespace Tamo.Engine;

/// <summary>Which way a slider or scrollbar grows.</summary>
public enum UiSliderDirection
{
    /// <summary>Grows to the right.</summary>
    LeftToRight = 0,
    /// <summary>Grows to the left.</summary>
    RightToLeft = 1,
    /// <summary>Grows upwards.</summary>
    BottomToTop = 2,
    /// <summary>Grows downwards.</summary>
    TopToBottom = 3,
}
