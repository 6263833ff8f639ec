using System.Collections;

namespace Tamo.Engine;

/// <summary>
/// A resumable routine run by a component, one step per frame or when what it waits for is ready.
/// Yield null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>,
/// <see cref="WaitPhysicsStep"/>, another <see cref="FrameTask"/>, an <see cref="AsyncOp"/>, or a nested
/// IEnumerator, which runs to its end before this routine goes on.
/// </summary>
public sealed class FrameTask
{
    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        RealSeconds,
        EndOfFrame,
        PhysicsStep,
        Task,
        Operation,
    }

    private IEnumerator _current;
    private List<IEnumerator>? _outer;
    internal WaitKind _wait;
    internal double _until;
    internal object? _waitFor;
    internal int _resumeFrame;
    internal int _lastStepFrame = -1;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _current = routine;
    }

    /// <summary>The component that runs the task; the task ends with it.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine ended, threw, or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True until the task ended or was stopped.</summary>
    public bool IsRunning => !IsDone;

    /// <summary>Stops the task; its finally blocks run.</summary>
    public void Stop()
    {
        if (IsDone) return;
        End();
        while (true)
        {
            try { (_current as IDisposable)?.Dispose(); }
            catch (Exception e) { EngineLog.Exception(e, Owner); }
            if (!PopOuter()) break;
        }
    }

    /// <summary>Whether what the task waits for is ready in the given phase.</summary>
    internal bool IsReady(FrameTaskRunner.Phase phase)
    {
        switch (_wait)
        {
            case WaitKind.EndOfFrame: return phase == FrameTaskRunner.Phase.EndOfFrame;
            case WaitKind.PhysicsStep: return phase == FrameTaskRunner.Phase.PhysicsStep;
        }
        if (phase != FrameTaskRunner.Phase.Frame) return false;
        return _wait switch
        {
            WaitKind.NextFrame => Clock.FrameCount >= _resumeFrame,
            WaitKind.Seconds => Clock.FrameTimeAsDouble >= _until,
            WaitKind.RealSeconds => Clock.RealTimeSinceStartupAsDouble >= _until,
            WaitKind.Task => ((FrameTask)_waitFor!).IsDone,
            WaitKind.Operation => ((AsyncOp)_waitFor!).IsDone,
            _ => false,
        };
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step()
    {
        _lastStepFrame = Clock.FrameCount;
        _waitFor = null;
        while (!IsDone)
        {
            bool moved;
            try { moved = _current.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, Owner);
                Stop();
                return;
            }
            if (!moved)
            {
                if (PopOuter()) continue;
                End();
                return;
            }
            var yielded = _current.Current;
            if (yielded is IEnumerator nested && yielded is not FrameTask)
            {
                (_outer ??= []).Add(_current);
                _current = nested;
                continue;
            }
            SetWait(yielded);
            return;
        }
    }

    private void SetWait(object? yielded)
    {
        switch (yielded)
        {
            case WaitSeconds s:
                _wait = WaitKind.Seconds;
                _until = Clock.FrameTimeAsDouble + s.Seconds;
                break;
            case WaitRealSeconds r:
                _wait = WaitKind.RealSeconds;
                _until = Clock.RealTimeSinceStartupAsDouble + r.Seconds;
                break;
            case WaitEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                break;
            case WaitPhysicsStep:
                _wait = WaitKind.PhysicsStep;
                break;
            case FrameTask t:
                _wait = WaitKind.Task;
                _waitFor = t;
                break;
            case AsyncOp op:
                _wait = WaitKind.Operation;
                _waitFor = op;
                break;
            default:
                _wait = WaitKind.NextFrame;
                _resumeFrame = Clock.FrameCount + 1;
                break;
        }
    }

    private bool PopOuter()
    {
        if (_outer is not { Count: > 0 }) return false;
        _current = _outer[^1];
        _outer.RemoveAt(_outer.Count - 1);
        return true;
    }

    private void End()
    {
        IsDone = true;
        _waitFor = null;
        FrameTaskRunner.Ended(this);
    }
}
