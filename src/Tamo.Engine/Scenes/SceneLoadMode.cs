namespace Tamo.Engine;

public enum SceneLoadMode
{
    /// <summary>Unload every loaded scene (kept nodes stay), then load.</summary>
    Single,

    /// <summary>Load beside the scenes already loaded.</summary>
    Additive,
}
