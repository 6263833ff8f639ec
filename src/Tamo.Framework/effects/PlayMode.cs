namespace Tamo.Framework;

/// <summary>How a sound object plays its clip.</summary>
public enum PlayMode
{
    /// <summary>Plays the clip once, then stops and goes back to its pool.</summary>
    ONCE = 0,
    /// <summary>Repeats the clip until stopped or handed back.</summary>
    LOOP = 1,
}
