using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>Measures the frame rate over half a second, and over a long interval for Lua.</summary>
public class FPSViewer : Component
{
    private readonly FPSCountData _nowFps = new(0.5f);
    private readonly FPSCountData _lastSpaceFps = new(120f);

    /// <summary>The frame rate of the last half second.</summary>
    public int InstantFps => _nowFps.Fps;

    public FPSCountData LastSpaceFps => _lastSpaceFps;

    public void SetSpaceFpsInteral(float seconds) => _lastSpaceFps.UpdateInterval = seconds;

    protected override void OnFrame()
    {
        var now = Clock.RealTimeSinceStartup;
        _nowFps.UpdateFps(now, "");
        _lastSpaceFps.UpdateFps(now, "");
    }
}
