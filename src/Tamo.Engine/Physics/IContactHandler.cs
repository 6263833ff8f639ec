namespace Tamo.Engine;

/// <summary>
/// Implemented by a component on the node of a solid shape (or of its body) to hear about touches with other
/// solid shapes. Called after the physics step that found the change, on the main thread.
/// </summary>
public interface IContactHandler
{
    /// <summary>In the first physics step the shapes touch.</summary>
    void OnContactEnter(in Contact contact);

    /// <summary>In every later physics step they still touch.</summary>
    void OnContactStay(in Contact contact);

    /// <summary>In the first physics step they no longer touch, or one of them left the world (disabled or destroyed).</summary>
    void OnContactExit(in Contact contact);
}
