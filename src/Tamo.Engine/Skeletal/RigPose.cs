namespace Tamo.Engine;

/// <summary>
/// The bones of one rig in one pose: each bone's local parts (rest plus the animation) and its transform in
/// the rig's space. Two animations blend by mixing the local parts, so a cross-fade stays a smooth pose.
/// </summary>
public sealed class RigPose
{
    readonly float[] _x, _y, _rot, _sx, _sy;
    readonly RigTransform[] _world;

    /// <summary>A pose of <paramref name="rig"/> at rest.</summary>
    public RigPose(RigData rig)
    {
        Rig = rig;
        int n = rig.Bones.Count;
        _x = new float[n]; _y = new float[n]; _rot = new float[n]; _sx = new float[n]; _sy = new float[n];
        _world = new RigTransform[n];
        SetRest();
        UpdateWorld();
    }

    /// <summary>The rig posed.</summary>
    public RigData Rig { get; }

    /// <summary>Bone <paramref name="bone"/> in the rig's space, as of the last <see cref="UpdateWorld"/>.</summary>
    public RigTransform WorldOf(int bone) => _world[bone];

    /// <summary>Every bone at its rest pose.</summary>
    public void SetRest()
    {
        for (int i = 0; i < _x.Length; i++)
        {
            var b = Rig.Bones[i];
            (_x[i], _y[i], _rot[i], _sx[i], _sy[i]) = (b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
        }
    }

    /// <summary>
    /// Adds <paramref name="weight"/> times the offsets from rest that <paramref name="animation"/> gives its bones at
    /// <paramref name="time"/> seconds of it (clamped into one pass). After <see cref="SetRest"/>, weight 1 is the
    /// animation's pose; a cross-fade adds the old animation with 1 - w and the new one with w, so a bone only
    /// one of them moves eases to or from its rest.
    /// </summary>
    public void Apply(RigAnimation animation, float time, float weight = 1)
    {
        time = Math.Clamp(time, 0, animation.Duration);
        var tracks = animation.Bones;
        for (int k = 0; k < tracks.Count; k++)
        {
            var track = tracks[k];
            int i = track.Bone;
            var rest = Rig.Bones[i];
            if (track.Rotate is { } r) _rot[i] += r.Sample(time) * weight;
            if (track.Translate is { } t)
            {
                _x[i] += t.Sample(time, 0) * weight;
                _y[i] += t.Sample(time, 1) * weight;
            }
            if (track.Scale is { } s)
            {
                _sx[i] += rest.ScaleX * (s.Sample(time, 0) - 1) * weight;
                _sy[i] += rest.ScaleY * (s.Sample(time, 1) - 1) * weight;
            }
        }
    }

    /// <summary>Works out every bone's transform in the rig's space from the local parts, parents first.</summary>
    public void UpdateWorld()
    {
        for (int i = 0; i < _world.Length; i++)
        {
            var local = RigTransform.FromParts(_x[i], _y[i], _rot[i], _sx[i], _sy[i]);
            int parent = Rig.Bones[i].Parent;
            _world[i] = parent < 0 ? local : _world[parent].Then(local);
        }
    }
}
