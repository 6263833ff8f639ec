namespace Tamo.Framework;

/// <summary>The two kinds of sound object: short sounds, many at once, and music, one at a time.</summary>
public enum WavType
{
    SOUND = 0,
    MUSIC = 1,
}
