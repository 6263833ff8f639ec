namespace Tamo.Engine;

/// <summary>How a rotation tween turns toward its end angles.</summary>
public enum RotationMode
{
    /// <summary>The shortest way between the two orientations (never more than 180 degrees).</summary>
    Shortest,
    /// <summary>Through the angles as given, so 0 to 720 turns twice.</summary>
    Beyond360,
}
