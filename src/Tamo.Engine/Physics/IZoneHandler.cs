namespace Tamo.Engine;

/// <summary>
/// Implemented by a component on the node of a zone or of a shape that enters one (or of their bodies) to
/// hear about overlaps. Called after the physics step that found the change, on the main thread.
/// </summary>
public interface IZoneHandler
{
    /// <summary>In the first physics step the shapes overlap.</summary>
    void OnZoneEnter(in Contact contact);

    /// <summary>In every later physics step they still overlap.</summary>
    void OnZoneStay(in Contact contact);

    /// <summary>In the first physics step they no longer overlap, or one of them left the world.</summary>
    void OnZoneExit(in Contact contact);
}
