namespace Tamo.Engine;

/// <summary>
/// Something that draws into the screen overlay each frame (the UI canvases): it adds screen-space quads
/// with <see cref="DrawList.AddQuad"/>, passing its sorting order as the quads' order.
/// </summary>
public interface IOverlaySource
{
    /// <summary>Adds this frame's quads to the overlay.</summary>
    void SubmitOverlay(DrawList overlay);
}
