namespace Tamo.Framework;

/// <summary>A place on the view, for the scripts.</summary>
public struct ButtonClickPlace
{
    public float x;
    public float y;
    public float z;
}
