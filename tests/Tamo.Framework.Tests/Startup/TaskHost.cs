using System.Collections;
using System.Diagnostics;
using Tamo.Engine;

namespace Tamo.Framework.Tests.Startup;

/// <summary>A component that runs frame tasks for a test and steps frames until they end.</summary>
public sealed class TaskHost : Component
{
    public static TaskHost Create() => new Node("task host").AddComponent<TaskHost>();

    /// <summary>Steps frames until the task ends; work off the main thread gets real time, bounded.</summary>
    public void Run(IEnumerator routine, double timeoutSeconds = 30)
    {
        var task = StartTask(routine);
        var watch = Stopwatch.StartNew();
        while (!task.IsDone)
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException("the frame task did not end in time");
            GameLoop.Step(1f / 60f);
            if (!task.IsDone)
                Thread.Sleep(1);
        }
    }
}
