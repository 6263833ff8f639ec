using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Punch and shake: the value swings around where it was and comes back there exactly at the end. A punch swings
/// along its direction, <c>vibrato</c> times over the tween, its swings past the start shrunk by the elasticity (0..1);
/// a shake jumps between pseudo-random offsets within its strength, <c>vibrato</c> times a second, each one turned
/// away from the last by up to the randomness (0..180 degrees), fading out unless told not to.
/// </summary>
internal sealed class VibrationTween : Tween
{
    private TweenAccessor<Vector3>? _accessor;
    private object? _subject;
    private Vector3 _start, _strength;
    private int _vibrato;
    private float _shape; // elasticity of a punch, randomness of a shake
    private bool _shake, _fadeOut, _snap;
    private uint _seed;

    public void Setup(TweenAccessor<Vector3> accessor, object subject, bool shake, Vector3 strength, float duration, int vibrato, float shape, bool fadeOut, bool snap)
    {
        _accessor = accessor;
        _subject = subject;
        Target = subject;
        Watched = subject as EngineObject;
        _shake = shake;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _shape = shake ? Math.Clamp(shape, 0f, 180f) : Math.Clamp(shape, 0f, 1f);
        _fadeOut = fadeOut;
        _snap = snap;
        _seed = (uint)Version * 2654435761u ^ 0x9E3779B9u;
        SetDuration(duration);
        SetEase(Ease.Linear);
    }

    public override Tween SetSnap(bool snap = true) { _snap = snap; return this; }

    private protected override void Startup() => _start = _accessor!.Get(_subject!);

    private protected override void Apply(int loop, float t)
    {
        Vector3 offset = _shake ? ShakeOffset(t) : PunchOffset(t);
        Vector3 v = _start + offset;
        if (_snap) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        _accessor!.Set(_subject!, v);
    }

    private Vector3 PunchOffset(float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        float wave = MathF.Sin(t * _vibrato * MathF.PI);
        if (wave < 0f) wave *= _shape;
        return _strength * (wave * (1f - t));
    }

    private Vector3 ShakeOffset(float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        int steps = Math.Max(2, (int)MathF.Round(_vibrato * MathF.Max(Duration, 0.05f)));
        float x = t * steps;
        int k = Math.Min((int)x, steps - 1);
        float f = x - k;
        Vector3 a = k == 0 ? Vector3.Zero : Jolt(k, t: (float)k / steps);
        Vector3 b = k + 1 >= steps ? Vector3.Zero : Jolt(k + 1, t: (float)(k + 1) / steps);
        return Vector3.Lerp(a, b, f);
    }

    // Offset number k: opposite the previous one, turned by up to the randomness, at full or fading strength.
    private Vector3 Jolt(int k, float t)
    {
        float sign = (k & 1) == 0 ? 1f : -1f;
        float spread = _shape / 180f;
        Vector3 dir = new(
            sign * (1f - spread) + spread * Noise(k, 0),
            sign * (1f - spread) + spread * Noise(k, 1),
            sign * (1f - spread) + spread * Noise(k, 2));
        float fade = _fadeOut ? 1f - t : 1f;
        return new Vector3(dir.X * _strength.X, dir.Y * _strength.Y, dir.Z * _strength.Z) * fade;
    }

    // A value in -1..1 from the step and axis, the same for the same tween (no allocation, no shared generator).
    private float Noise(int k, int axis)
    {
        uint h = _seed ^ (uint)(k * 0x27d4eb2d) ^ (uint)(axis * 0x165667b1);
        h ^= h >> 15; h *= 0x85ebca6bu; h ^= h >> 13; h *= 0xc2b2ae35u; h ^= h >> 16;
        return h / (float)uint.MaxValue * 2f - 1f;
    }

    internal override void Recycle()
    {
        base.Recycle();
        _accessor = null;
        _subject = null;
        _snap = false;
    }
}
