namespace Tamo.Engine;

/// <summary>
/// Every piece of engine state that outlives a frame, put back to its first state in one place. Only the
/// <see cref="EngineHost"/> calls this, when it starts and when it is disposed. Caches that depend on types
/// alone (step masks, stored-field lists) stay, and instance ids keep counting so an id is never reused.
/// </summary>
internal static class EngineWorld
{
    public static void Reset()
    {
        // Nodes first: their destroy steps still see the loop, the UI and the bundles they belong to.
        GameLoop.Reset();
        PhysicsWorld.Reset();
        Tweens.Reset();
        Bundle.UnloadAll(true);
        UiSystem.Reset();
        RenderFrame.Reset();
        ParticleSystem.Reset();
        ShaderNames.Reset();
        RenderTexture.DisposeFreeTemporaries();
        FontFallbacks.Clear();
        Display.Reset();
        Folders.ResetToDefaults();
        Audio.Reset();
        EngineLog.EchoToConsole = true;
    }
}
