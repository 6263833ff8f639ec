namespace Tamo.Engine;

/// <summary>
/// A clip: keyed values of a node and its descendants over <see cref="Length"/> seconds, and events at clip times.
/// Read from bundles (the ".anim" entries the content tool packs) or made by code.
/// </summary>
public sealed class MotionClip : Asset
{
    /// <summary>Makes a clip; a length of 0 or less becomes the time of the latest key (at least a 1/60 s).</summary>
    public MotionClip(string name, float length, bool loop, IReadOnlyList<MotionCurve> curves, IReadOnlyList<MotionEvent>? events = null)
        : base(name)
    {
        if (!float.IsFinite(length)) throw new ArgumentException($"clip '{name}': length {length} is not a number");
        Curves = [.. curves];
        Events = [.. (events ?? []).OrderBy(e => e.Time)];
        float latest = 0;
        foreach (var c in Curves) latest = MathF.Max(latest, c.EndTime);
        Length = length > 0 ? length : MathF.Max(latest, 1f / 60f);
        Loop = loop;
        foreach (var e in Events)
            if (e.Time < 0 || e.Time > Length)
                throw new ArgumentException($"clip '{name}': event '{e.Name}' at {e.Time} s lies outside the clip (0..{Length} s)");
    }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>Whether playback starts over at the end; otherwise it holds the last pose.</summary>
    public bool Loop { get; }

    /// <summary>The animated values.</summary>
    public IReadOnlyList<MotionCurve> Curves { get; }

    /// <summary>The events, by time.</summary>
    public IReadOnlyList<MotionEvent> Events { get; }

    /// <summary>The clip time of a playback time: wrapped for a looping clip, held at the end for the others.</summary>
    public float ClipTime(float playTime)
    {
        if (playTime <= 0) return 0;
        if (!Loop) return MathF.Min(playTime, Length);
        float t = playTime % Length;
        // The exact end of a pass shows the last pose rather than the first.
        return t == 0 ? Length : t;
    }
}
