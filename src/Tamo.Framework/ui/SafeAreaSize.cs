namespace Tamo.Framework;

/// <summary>The part of the UI root that no notch or rounded corner covers, in canvas units; all zero until computed.</summary>
public struct SafeAreaSize
{
    public float FltLeftSpacing;
    public float FltRightSpacing;
    public float FltWidth;
    public float FltHeight;
    public float FltPosXOffset;
}
