/*
 * Provides components whose effects tests can observe: Recorder appends a line per lifecycle step,
 * FrameCounter counts its frame steps and Thrower fails on purpose. The journal is static and
 * outlives a test, so a test must clear it before comparing lines.
 */
using Tamo.Engine;

namespace Tamo.Engine.Tests.Core;

/// <summary>Components that write each step they get into a shared journal.</summary>
public static class Journal
{
    public static readonly List<string> Lines = [];

    public static void Write(string line) => Lines.Add(line);
}

public class Recorder : Component
{
    /// <summary>
    /// Read at each write. A label set after AddComponent on an active node misses the created and
    /// enabled lines, which are already written with "r".
    /// </summary>
    public string Label = "r";

    protected override void OnCreated() => Journal.Write($"{Label}.created");
    protected override void OnEnabled() => Journal.Write($"{Label}.enabled");
    protected override void OnDisabled() => Journal.Write($"{Label}.disabled");
    protected override void OnStart() => Journal.Write($"{Label}.start");
    protected override void OnFrame() => Journal.Write($"{Label}.frame");
    protected override void OnPhysicsStep() => Journal.Write($"{Label}.physics");
    protected override void OnLateFrame() => Journal.Write($"{Label}.late");
    protected override void OnEndOfFrame() => Journal.Write($"{Label}.end");
    protected override void OnDestroyed() => Journal.Write($"{Label}.destroyed");
    protected override void OnAppQuit() => Journal.Write($"{Label}.quit");
}

public class FrameCounter : Component
{
    public int Frames;
    protected override void OnFrame() => Frames++;
}

/// <summary>
/// Both steps throw, which shows that a failed start does not keep later frame steps from being
/// called.
/// </summary>
public class Thrower : Component
{
    protected override void OnStart() => throw new InvalidOperationException("start failed");
    protected override void OnFrame() => throw new InvalidOperationException("frame failed");
}
