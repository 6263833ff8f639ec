namespace Tamo.Engine;

/// <summary>How a UI layer is placed on screen.</summary>
public enum UiRenderMode
{
    /// <summary>Drawn over everything, one layer unit per screen pixel before scaling.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Drawn in a camera's viewport, after the camera's own picture.</summary>
    ScreenSpaceCamera = 1,
}
