using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Fingers fed by a touch backend or a test, latched into the frame's touches like keys are: a finger that went
/// down and up between two frames begins in one frame and ends in the next.
/// </summary>
internal sealed class TouchScreen
{
    public const int MaxTouches = 10;

    private sealed class Finger(int id, Vector2 position)
    {
        public readonly int Id = id;
        public Vector2 Live = position;
        public Vector2 Latched = position;
        public bool Down = true;
        public bool BeganSince = true;
        public bool EndedSince;
        public bool Gone;
    }

    private readonly List<Finger> _fingers = [];
    private readonly Touch[] _touches = new Touch[MaxTouches];

    public int Count { get; private set; }

    public Touch this[int index] => _touches[index];

    public void SetFinger(int fingerId, Vector2 position, bool down)
    {
        var finger = _fingers.Find(f => f.Id == fingerId);
        if (finger == null)
        {
            if (down && _fingers.Count < MaxTouches) _fingers.Add(new Finger(fingerId, position));
            return;
        }
        finger.Live = position;
        if (down == finger.Down) return;
        finger.Down = down;
        if (down)
        {
            // Lifted and put down again before the lift was reported: one continued touch.
            finger.EndedSince = false;
        }
        else finger.EndedSince = true;
    }

    public void Latch()
    {
        Count = 0;
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            var delta = f.Live - f.Latched;
            TouchPhase phase;
            if (f.BeganSince)
            {
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
                f.BeganSince = false;
            }
            else if (f.EndedSince)
            {
                phase = TouchPhase.Ended;
                f.Gone = true;
            }
            else phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            f.Latched = f.Live;
            _touches[Count++] = new Touch(f.Id, f.Live, delta, phase);
        }
        // A finger goes once its end was reported; a tap's end waits for the frame after its begin.
        _fingers.RemoveAll(static f => f.Gone);
    }

    public void Reset()
    {
        _fingers.Clear();
        Count = 0;
    }
}
