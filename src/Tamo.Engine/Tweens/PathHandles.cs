namespace Tamo.Engine;

/// <summary>Where the tangents of a smooth authored path come from.</summary>
public enum PathHandles
{
    /// <summary>From the neighbouring points; the handles are ignored.</summary>
    Auto,
    /// <summary>From each point's handle (a zero handle falls back to the neighbours).</summary>
    Manual,
}
