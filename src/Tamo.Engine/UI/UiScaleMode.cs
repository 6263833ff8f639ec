namespace Tamo.Engine;

/// <summary>How a scaler sizes its layer.</summary>
public enum UiScaleMode
{
    /// <summary>A fixed scale factor.</summary>
    ConstantPixelSize = 0,
    /// <summary>The layout is authored for a reference resolution and scaled to the screen.</summary>
    ScaleWithScreenSize = 1,
}
