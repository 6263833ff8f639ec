namespace Tamo.Engine;

/// <summary>A component on an animator's node that hears the animator's clip events.</summary>
public interface IMotionEventReceiver
{
    /// <summary>Playback passed <paramref name="motionEvent"/> in the clip of <paramref name="player"/>.</summary>
    void OnMotionEvent(MotionPlayer player, MotionEvent motionEvent);
}
