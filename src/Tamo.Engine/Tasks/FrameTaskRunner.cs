using System.Collections;

namespace Tamo.Engine;

/// <summary>Keeps the running frame tasks and resumes the ready ones in each phase of the frame.</summary>
internal static class FrameTaskRunner
{
    internal enum Phase
    {
        Frame,
        PhysicsStep,
        EndOfFrame,
    }

    private static readonly List<FrameTask> _tasks = [];
    private static int _ended;

    public static FrameTask Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(owner, routine);
        owner._runningTasks++;
        _tasks.Add(task);
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
        {
            EngineLog.Warn($"frame task not started: {owner.Describe()} is inactive or destroyed");
            task.Stop();
            return task;
        }
        task.Step();
        return task;
    }

    public static void Run(Phase phase)
    {
        int n = _tasks.Count;
        int frame = Clock.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var t = _tasks[i];
            if (t.IsDone) continue;
            // A task resumes at most once in a frame's task phase, so waits that are ready at once still take a frame.
            if (phase == Phase.Frame && t._lastStepFrame == frame) continue;
            if (t.IsReady(phase)) t.Step();
        }
        if (_ended > 0) RemoveEnded();
    }

    public static void StopAll(Component owner)
    {
        for (int i = 0; i < _tasks.Count && owner._runningTasks > 0; i++)
        {
            var t = _tasks[i];
            if (t.Owner == owner && !t.IsDone) t.Stop();
        }
    }

    internal static void Ended(FrameTask task)
    {
        task.Owner._runningTasks--;
        _ended++;
    }

    public static void Reset()
    {
        foreach (var t in _tasks.ToArray()) t.Stop();
        _tasks.Clear();
        _ended = 0;
    }

    private static void RemoveEnded()
    {
        _tasks.RemoveAll(static t => t.IsDone);
        _ended = 0;
    }
}
