namespace Tamo.Framework;

/// <summary>A handed-back instance waiting in its pool, and when it may be destroyed.</summary>
public class IntantiateObjectData
{
    public object? Target;
    public float FlReleaseTime;

    public void Reset()
    {
        Target = null;
        FlReleaseTime = 0;
    }
}
