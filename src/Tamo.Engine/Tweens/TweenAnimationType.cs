namespace Tamo.Engine;

/// <summary>What a <see cref="TweenAnimation"/> animates. The numbers are stored in templates and never change.</summary>
public enum TweenAnimationType
{
    /// <summary>Nothing.</summary>
    None = 0,
    /// <summary>The world position (a UI rectangle: its anchored position).</summary>
    Move = 1,
    /// <summary>The local position.</summary>
    LocalMove = 2,
    /// <summary>The world rotation to euler angles.</summary>
    Rotate = 3,
    /// <summary>The local rotation to euler angles.</summary>
    LocalRotate = 4,
    /// <summary>The local scale.</summary>
    Scale = 5,
    /// <summary>A UI image's fill amount.</summary>
    FillAmount = 6,
    /// <summary>A slider's value.</summary>
    Slider = 7,
    /// <summary>A colour.</summary>
    Color = 8,
    /// <summary>An opacity.</summary>
    Fade = 9,
    /// <summary>A text written over time.</summary>
    Text = 10,
    /// <summary>A punch of the position.</summary>
    PunchPosition = 11,
    /// <summary>A punch of the rotation.</summary>
    PunchRotation = 12,
    /// <summary>A punch of the scale.</summary>
    PunchScale = 13,
    /// <summary>A shake of the position.</summary>
    ShakePosition = 14,
    /// <summary>A shake of the rotation.</summary>
    ShakeRotation = 15,
    /// <summary>A shake of the scale.</summary>
    ShakeScale = 16,
    /// <summary>A camera's aspect (derived from its viewport here, so not animated).</summary>
    CameraAspect = 17,
    /// <summary>A camera's background colour.</summary>
    CameraBackgroundColor = 18,
    /// <summary>A camera's field of view.</summary>
    CameraFieldOfView = 19,
    /// <summary>A camera's orthographic size.</summary>
    CameraOrthoSize = 20,
    /// <summary>A camera's drawn area in pixels.</summary>
    CameraPixelRect = 21,
    /// <summary>A camera's viewport rectangle.</summary>
    CameraRect = 22,
    /// <summary>A UI rectangle's width and height.</summary>
    UIWidthHeight = 23,
}
