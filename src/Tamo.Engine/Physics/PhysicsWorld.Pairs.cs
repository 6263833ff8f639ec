/*
 * Turns the shapes placed for a physics step into pushes and into enter, stay and exit calls.
 * FindPairs gathers candidates from the grid, TryPair filters and measures them, Push separates
 * overlapping solid ones, and Track stamps the pair with _step and queues an event. _pairs maps a
 * pair's key to its slot in _pairList, which lives on between steps; that is how a stay is told
 * from an enter. EndMissingPairs queues exits for pairs without the current stamp, so it has to
 * run after FindPairs, and Dispatch comes last because it empties the queue.
 */
using System.Numerics;

namespace Tamo.Engine;

// Pairs, pushes and the enter/stay/exit bookkeeping of a step.
public static partial class PhysicsWorld
{
    private struct PairRecord
    {
        public BodyShape A, B;
        /// <summary>
        /// Taken at the first touch, so the exit reaches the same kind of handler as the enter even
        /// if IsZone has changed since.
        /// </summary>
        public bool Zone;
        public int Seen;
    }

    private enum EventKind : byte { Enter, Stay, Exit }

    private struct EventRecord
    {
        public BodyShape A, B;
        public EventKind Kind;
        public bool Zone;
        public Vector3 Point, Normal;
        public float Separation;
    }

    private static readonly Dictionary<long, int> _pairs = new(1024);
    private static PairRecord[] _pairList = new PairRecord[256];
    private static int _pairCount;
    private static EventRecord[] _events = new EventRecord[256];
    private static int _eventCount;
    private static readonly List<IContactHandler> _contactHandlers = [];
    private static readonly List<IZoneHandler> _zoneHandlers = [];

    private static void ClearPairs()
    {
        Array.Clear(_pairList);
        Array.Clear(_events);
        _pairCount = 0;
        _eventCount = 0;
    }

    private static void FindPairs()
    {
        float margin = _contactOffset;
        for (int i = 0; i < _shapeCount; i++)
        {
            ref readonly var r = ref _grid.RangeOf(i);
            if (r.Oversize) continue;
            for (int x = r.X0; x <= r.X1; x++)
            for (int y = r.Y0; y <= r.Y1; y++)
            for (int z = r.Z0; z <= r.Z1; z++)
            {
                for (int e = _grid.First(x, y, z); e >= 0; e = _grid.Next(e))
                {
                    int j = _grid.ShapeAt(e);
                    if (j <= i) continue;
                    // A pair sharing several cells is taken in the first cell both cover.
                    ref readonly var o = ref _grid.RangeOf(j);
                    // Example: ranges 2..5 and 4..7 along x share cells 4 and 5, and only x = 4
                    // passes.
                    if (x != Math.Max(r.X0, o.X0) || y != Math.Max(r.Y0, o.Y0) || z != Math.Max(r.Z0, o.Z0)) continue;
                    TryPair(_shapes[i], _shapes[j], margin);
                }
            }
        }
        for (int k = 0; k < _grid.OversizeCount; k++)
        {
            int big = _grid.Oversize(k);
            for (int j = 0; j < _shapeCount; j++)
            {
                // Two oversize shapes come up once from each side; only the turn where big is the
                // lower index takes them.
                if (j == big || (_grid.RangeOf(j).Oversize && j < big)) continue;
                if (big < j) TryPair(_shapes[big], _shapes[j], margin);
                else TryPair(_shapes[j], _shapes[big], margin);
            }
        }
    }

    private static bool BoundsMeet(in ShapePose a, in ShapePose b, float margin) =>
        a.Min.X <= b.Max.X + margin && b.Min.X <= a.Max.X + margin &&
        a.Min.Y <= b.Max.Y + margin && b.Min.Y <= a.Max.Y + margin &&
        a.Min.Z <= b.Max.Z + margin && b.Min.Z <= a.Max.Z + margin;

    private static void TryPair(BodyShape a, BodyShape b, float margin)
    {
        if (a.IsStatic && b.IsStatic) return;
        // The null test matters: two shapes without a body would otherwise count as sharing one.
        if (a._body != null && a._body == b._body) return;
        if (!BoundsMeet(a._pose, b._pose, margin)) return;
        if (!PhysicsLayers.Meets(a.Node.Layer, b.Node.Layer)) return;
        bool zone = a.IsZone || b.IsZone;
        float sep = ShapeMath.Separation(a._pose, b._pose, out var normal, out var point);
        // Solid shapes touch across a gap up to the margin, zones only when they really meet: with
        // a margin of 0.01, a gap of 0.005 is a contact but not a zone overlap.
        if (zone ? sep > 0 : sep > margin) return;
        // Only a real overlap is pushed. The event still carries the point and separation measured
        // before the push.
        if (!zone && sep < 0) Push(a, b, normal, -sep);
        Track(a, b, zone, point, normal, sep);
    }

    /// <summary>Pushes the dynamic side(s) apart along <paramref name="normal"/> (from b towards a) and stops them closing in.</summary>
    private static void Push(BodyShape a, BodyShape b, Vector3 normal, float depth)
    {
        // Inverse mass is 0 without a dynamic body, so that side stays put. Example: masses 1 and
        // 3 give weights 1 and 1/3, so a depth of 0.4 moves a by 0.3 and b by 0.1.
        float wa = a.InverseMass, wb = b.InverseMass, w = wa + wb;
        if (w <= 0) return;
        var bodyA = a._body;
        var bodyB = b._body;
        // The body's node moves, not the shape's own, and the shape is placed again so that later
        // pairs in this walk measure from the new spot.
        if (wa > 0) { bodyA!.Node.Position += normal * (depth * wa / w); a._pose = a.Place(); }
        if (wb > 0) { bodyB!.Node.Position -= normal * (depth * wb / w); b._pose = b.Place(); }
        var va = bodyA?.Motion == BodyMotion.Static ? Vector3.Zero : bodyA?.Velocity ?? Vector3.Zero;
        var vb = bodyB?.Motion == BodyMotion.Static ? Vector3.Zero : bodyB?.Velocity ?? Vector3.Zero;
        float closing = Vector3.Dot(va - vb, normal);
        // Negative means approaching. A pair already parting keeps its velocity, or a bounce would
        // be changed again while the shapes still overlap.
        if (closing >= 0) return;
        float bounce = MathF.Max(bodyA?.Bounce ?? 0, bodyB?.Bounce ?? 0);
        // Example: mass 2 (w = 0.5) falling at 4 onto a static floor with bounce 0.5 gives 1.5 * 4
        // / 0.5 = 12, which changes the velocity by 6, from -4 to +2.
        float impulse = -(1 + bounce) * closing / w;
        // Friction brakes the sliding part, by at most the friction times the push that kept them apart.
        var relative = va - vb;
        var sliding = relative - normal * Vector3.Dot(relative, normal);
        float speed = sliding.Length();
        float friction = MathF.Max(bodyA?.Friction ?? 0, bodyB?.Friction ?? 0);
        var brake = Vector3.Zero;
        // speed / w is the impulse that would stop the sliding entirely, so the smaller of the two
        // never reverses it. Example: sliding at 3, closing at 4, friction 0.5 and w = 0.5 give
        // min(6, 4) = 4, which leaves a speed of 1.
        if (speed > 1e-6f && friction > 0)
            brake = -sliding / speed * MathF.Min(speed / w, friction * -closing / w);
        if (wa > 0) bodyA!.Velocity += (normal * impulse + brake) * wa;
        if (wb > 0) bodyB!.Velocity -= (normal * impulse + brake) * wb;
    }

    private static long PairKey(BodyShape a, BodyShape b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        // The smaller id goes in the high half, so both orders give one key. The uint cast keeps a
        // negative low id from spreading its sign over the high half.
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private static void Track(BodyShape a, BodyShape b, bool zone, Vector3 point, Vector3 normal, float sep)
    {
        long key = PairKey(a, b);
        EventKind kind;
        if (_pairs.TryGetValue(key, out int slot))
        {
            ref var p = ref _pairList[slot];
            // A pair found again in the same step has already been reported, so it adds no second
            // event.
            if (p.Seen == _step) return;
            p.Seen = _step;
            kind = EventKind.Stay;
        }
        else
        {
            if (_pairCount == _pairList.Length) Array.Resize(ref _pairList, _pairList.Length * 2);
            _pairList[_pairCount] = new PairRecord { A = a, B = b, Zone = zone, Seen = _step };
            _pairs[key] = _pairCount++;
            kind = EventKind.Enter;
        }
        AddEvent(a, b, kind, zone, point, normal, sep);
    }

    private static void AddEvent(BodyShape a, BodyShape b, EventKind kind, bool zone, Vector3 point, Vector3 normal, float sep)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new EventRecord { A = a, B = b, Kind = kind, Zone = zone, Point = point, Normal = normal, Separation = sep };
    }

    private static void EndMissingPairs()
    {
        // One pass: ended pairs are told and dropped, the rest close up in order.
        int kept = 0;
        for (int i = 0; i < _pairCount; i++)
        {
            var p = _pairList[i];
            if (p.Seen != _step)
            {
                // Nothing was measured for an ended pair, so the exit point is the centre of a
                // shape still in the world, A if it can be.
                var pose = p.A._index >= 0 ? p.A._pose : p.B._pose;
                AddEvent(p.A, p.B, EventKind.Exit, p.Zone, pose.Center, Vector3.Zero, float.PositiveInfinity);
                _pairs.Remove(PairKey(p.A, p.B));
                continue;
            }
            if (kept != i)
            {
                _pairList[kept] = p;
                // The record changed slot, so its index must follow. Example: when slot 1 of three
                // ends, the pair in slot 2 moves to slot 1.
                _pairs[PairKey(p.A, p.B)] = kept;
            }
            kept++;
        }
        // Empties the freed tail so it holds no references to shapes that are gone.
        Array.Clear(_pairList, kept, _pairCount - kept);
        _pairCount = kept;
    }

    private static void Dispatch()
    {
        // Handlers may enable, disable or destroy shapes; the events of this step were all taken first.
        // Exits go first, so a handler that forgets a wall on exit and learns one on enter ends with the new one.
        int count = _eventCount;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < count; i++)
            {
                var ev = _events[i];
                // Pass 0 lets only exits through, pass 1 only enters and stays.
                if ((ev.Kind == EventKind.Exit) != (pass == 0)) continue;
                // A shape that left the world hears no more; the one that stays hears that it left.
                if (ev.Kind != EventKind.Exit || ev.A._index >= 0) Tell(ev.A, new Contact(ev.A, ev.B, ev.Point, ev.Normal, ev.Separation), ev.Kind, ev.Zone);
                // The normal is flipped so that it points towards the side being told.
                if (ev.Kind != EventKind.Exit || ev.B._index >= 0) Tell(ev.B, new Contact(ev.B, ev.A, ev.Point, -ev.Normal, ev.Separation), ev.Kind, ev.Zone);
            }
        }
        Array.Clear(_events, 0, count);
        _eventCount = 0;
    }

    private static void Tell(BodyShape shape, in Contact contact, EventKind kind, bool zone)
    {
        // A handler called earlier in this dispatch may have destroyed the shape.
        if (shape.IsDestroyed) return;
        TellNode(shape.Node, contact, kind, zone);
        var body = shape._body;
        // A body on the shape's own node is skipped, since its handlers have just been told.
        if (body != null && body.Node != shape.Node && !body.IsDestroyed) TellNode(body.Node, contact, kind, zone);
    }

    private static void TellNode(Node node, in Contact contact, EventKind kind, bool zone)
    {
        if (zone)
        {
            node.GetComponents(_zoneHandlers);
            for (int i = 0; i < _zoneHandlers.Count; i++)
            {
                var h = _zoneHandlers[i];
                // Checked just before each call, so a handler switched off by the one before it is
                // passed over.
                if (h is Component { IsActiveAndEnabled: false }) continue;
                try
                {
                    if (kind == EventKind.Enter) h.OnZoneEnter(contact);
                    else if (kind == EventKind.Stay) h.OnZoneStay(contact);
                    else h.OnZoneExit(contact);
                }
                catch (Exception e) { EngineLog.Exception(e, h as EngineObject); }
            }
            _zoneHandlers.Clear();
        }
        else
        {
            node.GetComponents(_contactHandlers);
            for (int i = 0; i < _contactHandlers.Count; i++)
            {
                var h = _contactHandlers[i];
                if (h is Component { IsActiveAndEnabled: false }) continue;
                // One throwing handler is logged, and the rest still hear the event.
                try
                {
                    if (kind == EventKind.Enter) h.OnContactEnter(contact);
                    else if (kind == EventKind.Stay) h.OnContactStay(contact);
                    else h.OnContactExit(contact);
                }
                catch (Exception e) { EngineLog.Exception(e, h as EngineObject); }
            }
            _contactHandlers.Clear();
        }
    }
}
