namespace Tamo.Engine;

/// <summary>A named moment of a clip: the animator reports it once each time playback passes its time.</summary>
/// <param name="Time">Seconds into the clip.</param>
/// <param name="Name">What happened ("footstep").</param>
/// <param name="Param">Free text handed on with it.</param>
public sealed record MotionEvent(float Time, string Name, string Param);
