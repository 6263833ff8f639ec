/*
 * Checks that a host's lifetime bounds all engine state. The main test takes a text snapshot under
 * a clean host, changes each piece under a second one, and expects a third to match the first
 * snapshot with no leftover callback running. A static counter, bumped by each hook the dirty run
 * installs, reveals such callbacks. Further tests cover the single-host rule, stop order, late
 * operations and StepUntil.
 */
using System.Collections;
using System.Numerics;
using System.Text;

namespace Tamo.Engine.Tests.Host;

/// <summary>
/// Left and Right both declare an Echo, so the simple name is ambiguous until one is registered.
/// That gives the snapshot a registry result that can change.
/// </summary>
public static class Left { public sealed class Echo : Component; }
public static class Right { public sealed class Echo : Component; }

/// <summary>
/// A host owns the whole engine: whatever a run changes, the next host in the same process starts from the
/// state the first one found, and nothing of the old run (hooks, posted work, tasks, listeners) runs in it.
/// </summary>
public sealed class EngineHostTests : IDisposable
{
    // Bumped by anything the dirty run left behind that gets to run in a later host.
    private static int _leaks;

    /// <summary>
    /// Ends a host that a failed test left running; otherwise the next test could not start its
    /// own.
    /// </summary>
    public void Dispose() => EngineHost.Current?.Dispose();

    /// <summary>
    /// Bumps the leak counter from the frame and GUI steps, so an instance that survives into a
    /// later host shows up there.
    /// </summary>
    private sealed class Leaky : Component
    {
        protected override void OnFrame() => _leaks++;
        protected override void OnDrawGui() => _leaks++;
    }

    private sealed class QuitProbe : Component
    {
        /// <summary>
        /// Static and not reset between hosts, so tests compare it with a value read beforehand.
        /// </summary>
        public static int Quits;
        protected override void OnAppQuit() => Quits++;
    }

    /// <summary>
    /// Endless on purpose: it counts each time it is resumed, so a task outliving its host would be
    /// noticed.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            _leaks++;
            yield return null;
        }
    }

    private sealed class Overlay : IOverlaySource
    {
        public void SubmitOverlay(DrawList overlay) => _leaks++;
    }

    /// <summary>
    /// A silent device whose type name differs from the default one, which is what the snapshot
    /// compares. Play throws, as no test here plays a clip.
    /// </summary>
    private sealed class Device : IAudioDevice
    {
        public bool IsReady => true;
        public IAudioVoice Play(AudioClip clip, float volume, bool loop) => throw new NotSupportedException();
        public void Update() { }
        public void Dispose() { }
    }

    /// <summary>Every piece of engine state a test or a game can change, as text to compare.</summary>
    private static Dictionary<string, string> Snapshot() => new()
    {
        ["GameLoop"] = $"{GameLoop.IsQuitRequested} {GameLoop.HasShutDown} {GameLoop.InFrame}",
        ["Clock"] = $"{Clock.IsFake} {Clock.TimeScale} {Clock.FixedDeltaTime} {Clock.MaximumDeltaTime} {Clock.FrameCount} {Clock.Time} {Clock.UnscaledTime} {Clock.FixedTime} {Clock.RealTimeSinceStartup}",
        ["Scenes"] = $"{string.Join(",", Scenes.Loaded.Select(s => s.Name + ":" + s.RootCount))} build={Scenes.BuildListCount}",
        ["UiSystem"] = $"{UiSystem.DrawOrder.Count} {UiGraphic.PendingRebuilds.Count} {UiLayoutRebuilder.Pending.Count} {UiPointer.Current == null}",
        ["RenderFrame"] = $"{RenderFrame.CameraLists.Count} {RenderFrame.AllLists.Count} {RenderFrame.Overlay.Items.Count} {Gui.Commands.Count} {Gui.Color}",
        ["Display"] = $"{Display.Width}x{Display.Height}",
        ["InputState"] = $"{InputState.Platform} {InputState.GetKey(Key.A)} {InputState.PointerPosition} {InputState.TypedText} {InputState.TouchCount} {InputState.QueuedEdgeCount}",
        ["Folders"] = $"{Folders.ReadOnlyAssets} {Folders.WritableIfChosen}",
        ["FontFallbacks"] = $"{FontFallbacks.Fonts.Count}",
        ["Bundles"] = $"{Bundle.AllLoaded.Count}",
        ["Layers"] = $"{Layers.IndexToName(9)}",
        ["ComponentTypes"] = $"{ComponentTypes.Find("Echo")?.FullName}",
        ["Audio"] = $"{Audio.Device.GetType().Name}",
        ["EngineLog"] = $"{EngineLog.EchoToConsole}",
    };

    /// <summary>
    /// Changes every piece that Snapshot reads and leaves callbacks behind. It needs the given host
    /// to be the running one, as almost all calls go to static engine classes. A new entry in
    /// Snapshot needs a change here too, or the test fails on the unchanged piece.
    /// </summary>
    private static void Dirty(EngineHost host)
    {
        GameLoop.BeforeFrame += () => _leaks++;
        GameLoop.Render += () => _leaks++;
        GameLoop.PhysicsStep += () => _leaks++;
        Clock.TimeScale = 0.5f;
        Clock.FixedDeltaTime = 0.05f;
        Clock.MaximumDeltaTime = 0.1f;

        Scenes.AddToBuildList("extra", () => new Node("extra root").AddComponent<Leaky>());
        Scenes.Load("extra");
        // Kept nodes are meant to outlive a scene change, so they also test that ending the host
        // removes them.
        Node.KeepAcrossScenes(new Node("kept"));
        var camera = new Node("camera").AddComponent<Camera>();
        _ = camera;
        var canvas = new Node("canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiLayer>();
        canvas.AddComponent<UiRaycaster>();
        canvas.AddComponent<UiPointer>();
        var image = new Node("image", canvas);
        image.AddComponent<UiRect>().SizeDelta = new Vector2(50, 50);
        image.AddComponent<UiImage>();
        new Node("tasks").AddComponent<Leaky>().StartTask(Forever());
        new Node("quit probe").AddComponent<QuitProbe>();
        RenderFrame.AddOverlaySource(new Overlay());
        Gui.Color = Color.FromBytes(1, 2, 3);

        Display.SetSize(123, 45);
        Display.Resized += (_, _) => _leaks++;
        InputState.Platform = Platform.Android;
        InputState.SetKey(Key.A, true);
        InputState.SetPointerPosition(new Vector2(7, 8));
        InputState.AddTypedChar('x');
        Folders.ReadOnlyAssets = Path.Combine(Path.GetTempPath(), "tamo-host-assets");
        // The unique name keeps runs apart. The folder is deleted at the end of this method, and
        // Directory.Delete throws if it is missing, so it must exist by then.
        Folders.Writable = Path.Combine(Path.GetTempPath(), "tamo-host-data-" + Guid.NewGuid().ToString("N"));
        FontFallbacks.Add(Font.FromFile(UiFonts.DefaultPath));
        var archive = new BundleArchiveWriter();
        archive.Add("a.txt", BundleEntryType.Binary, Encoding.UTF8.GetBytes("a"));
        Assert.NotNull(Bundle.LoadFromMemory(archive.ToArray(), "host test"));
        Layers.SetName(9, "Enemy");
        ComponentTypes.Register<Left.Echo>();
        Audio.SetDevice(new Device());
        EngineLog.EchoToConsole = false;
        EngineLog.MessageLogged += (_, _, _) => _leaks++;

        // Moves the clock on and lets the tasks, UI, camera and hooks run before more work is left
        // pending.
        host.Frames(3);
        // Everything from here on is added after the last frame, so it is still waiting when the
        // host is disposed: posted work, a queued character and a component that has not started.
        GameLoop.Post(() => _leaks++);
        InputState.QueueTypedChar('q');
        new Node("not started").AddComponent<Leaky>();
        GameLoop.Quit();
        Directory.Delete(Folders.Writable, true);
    }

    [Fact]
    public void A_second_host_finds_every_piece_of_the_engine_as_the_first_one_did()
    {
        Dictionary<string, string> first;
        // The host is disposed at the end of this statement, before the dirty one starts, since
        // two cannot run together.
        using (EngineHost.Headless()) first = Snapshot();

        var dirty = EngineHost.Headless();
        Dirty(dirty);
        var changed = Snapshot();
        // Each piece really was changed, or its check below would prove nothing.
        foreach (var (piece, state) in first)
            Assert.True(changed[piece] != state, $"{piece} was not changed by the run: {state}");
        // Read after the quit request but before disposal, so the check below shows that Dispose
        // itself runs the quit step, and just once.
        int quits = QuitProbe.Quits;
        dirty.Dispose();
        Assert.Equal(quits + 1, QuitProbe.Quits);
        Assert.Null(EngineHost.Current);

        using var next = EngineHost.Headless();
        Assert.Equal(first, Snapshot());
        // The dirty run raised the counter itself, so it is set to zero before looking for
        // leftovers.
        _leaks = 0;
        next.Frames(3);
        // Frames alone would not reach the old log and resize listeners, so a line is logged and
        // the display resized to give them a chance to run.
        EngineLog.Log("a line for the old run's listener");
        Display.SetSize(100, 100);
        Assert.Equal(0, _leaks);
    }

    [Fact]
    public void One_host_runs_at_a_time_and_a_disposed_one_steps_no_more()
    {
        var host = EngineHost.Headless();
        host.Frames(2);
        Assert.Same(host, EngineHost.Current);
        var e = Assert.Throws<InvalidOperationException>(() => EngineHost.Headless());
        Assert.Contains("already running", e.Message);
        host.Dispose();
        // A second Dispose must do nothing rather than throw.
        host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => host.Step());
        Assert.Contains("no engine host", Assert.Throws<InvalidOperationException>(() => GameLoop.Step(0.1f)).Message);
        // Between hosts the clock reads as before a first frame and takes no settings that a later host could find.
        Assert.Equal((0, 0f, 1f), (Clock.FrameCount, Clock.Time, Clock.TimeScale));
        // Reading the clock between hosts gives the starting values, but setting it throws, so
        // nothing can carry over into the next host.
        Assert.Throws<InvalidOperationException>(() => Clock.TimeScale = 2f);
        using var next = EngineHost.Headless();
        Assert.Same(next, EngineHost.Current);
    }

    [Fact]
    public void Stops_run_last_first_after_the_quit_steps_and_one_that_throws_does_not_stop_the_others()
    {
        var order = new List<string>();
        var host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        var errors = new List<string>();
        // The listener also hears the exception that is logged while the host is stopping, which
        // is how the broken stop is seen.
        EngineLog.MessageLogged += (message, _, kind) => { if (kind == LogKind.Exception) errors.Add(message); };
        int quits = QuitProbe.Quits;
        new Node("quit probe").AddComponent<QuitProbe>();
        host.OnStop(() => order.Add("first attached, quits " + (QuitProbe.Quits - quits)));
        // Sits between the two good stops, so the one attached first runs only if the failure is
        // contained.
        host.OnStop(() => throw new InvalidOperationException("broken stop"));
        host.OnStop(() => order.Add("last attached, nodes " + Scenes.ActiveScene.RootCount));
        host.Step();
        host.Dispose();
        // Last attached runs first. "nodes 1" shows that the scene still holds the probe during
        // the stops, and "quits 1" that the quit steps came before them.
        Assert.Equal(["last attached, nodes 1", "first attached, quits 1"], order);
        Assert.Contains(errors, m => m.Contains("broken stop"));
    }

    private sealed class LateOp : AsyncOp
    {
        /// <summary>
        /// Waits until the pool thread has posted, so the work is queued before the test goes on;
        /// Finish itself is left to a later frame.
        /// </summary>
        public void FinishFromAnotherThread() => Task.Run(() => PostToMainThread(Finish)).Wait();
    }

    [Fact]
    public void Work_an_operation_hands_back_after_its_host_ended_does_not_run_in_the_next_one()
    {
        var host = EngineHost.Headless();
        // Created under the first host but finished under the second, which must drop its work.
        var old = new LateOp();
        host.Dispose();

        using var next = EngineHost.Headless();
        old.FinishFromAnotherThread();
        // The control case: the same call made by an operation of the running host does complete,
        // so the other one was dropped and not merely late.
        var current = new LateOp();
        current.FinishFromAnotherThread();
        next.Frames(2);
        Assert.False(old.IsDone);
        Assert.True(current.IsDone);
    }

    [Fact]
    public void Step_until_counts_frames_and_times_out_with_what_it_waited_for()
    {
        using var host = EngineHost.Headless();
        // A condition that already holds costs no frame, hence 0. The next call counts from frame
        // 0 to 4 and returns 4.
        Assert.Equal(0, host.StepUntil(() => true, "nothing"));
        Assert.Equal(4, host.StepUntil(() => Clock.FrameCount == 4, "four frames"));
        // The short limit keeps the test quick; the description passed in must appear in the
        // exception message.
        var e = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, "the impossible", timeoutSeconds: 0.05));
        Assert.Contains("the impossible", e.Message);
    }
}
