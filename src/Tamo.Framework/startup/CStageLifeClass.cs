using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The hub through which Lua registers per-frame, per-physics-step and late-frame callbacks. A function
/// added twice runs twice per step until it is removed twice; each remove takes the last equal one.
/// </summary>
public class CStageLifeClass : Component
{
    private BaseAction<float>? _updateFunc;
    private BaseAction<float>? _fixedUpdateFunc;
    private BaseAction<float>? _lateUpdateFunc;

    public void AddUpdate(BaseAction<float> f) => _updateFunc += f;

    public void RemoveUpdate(BaseAction<float> f) => _updateFunc -= f;

    public void AddFixedUpdate(BaseAction<float> f) => _fixedUpdateFunc += f;

    public void RemoveFixedUpdate(BaseAction<float> f) => _fixedUpdateFunc -= f;

    public void AddLateUpdate(BaseAction<float> f) => _lateUpdateFunc += f;

    public void RemoveLateUpdate(BaseAction<float> f) => _lateUpdateFunc -= f;

    protected override void OnFrame() => _updateFunc?.Invoke(Clock.DeltaTime);

    protected override void OnPhysicsStep() => _fixedUpdateFunc?.Invoke(Clock.DeltaTime);

    protected override void OnLateFrame() => _lateUpdateFunc?.Invoke(Clock.DeltaTime);

    // A destroyed hub lets go of its callbacks: they often hold the objects that hold the hub.
    protected override void OnDestroyed() => _updateFunc = _fixedUpdateFunc = _lateUpdateFunc = null;
}
