using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// The broad phase: a uniform grid of cubic cells hashed into a table, rebuilt every step into arrays that
/// only grow, so a step allocates nothing once they are large enough. A shape is entered in every cell its
/// bounds touch; one that would cover more than <see cref="MaxCellsPerShape"/> cells (a floor) is kept in a
/// short list that every query and every other shape checks instead.
/// </summary>
internal sealed class ShapeGrid
{
    public const int MaxCellsPerShape = 64;

    private float _cell = 4, _inverse = 0.25f;
    private long[] _keys = new long[256];
    private int[] _shapes = new int[256];
    private int[] _next = new int[256];
    private int _count;
    private int[] _heads = new int[512];
    private int _mask = 511;
    private int[] _oversize = new int[8];
    private int _oversizeCount;
    private CellRange[] _ranges = new CellRange[64];

    public Vector3 GridMin, GridMax;

    public float CellSize => _cell;

    public int OversizeCount => _oversizeCount;

    public int Oversize(int i) => _oversize[i];

    public ref readonly CellRange RangeOf(int shape) => ref _ranges[shape];

    internal struct CellRange
    {
        public int X0, Y0, Z0, X1, Y1, Z1;
        public bool Oversize;
    }

    public void Build(BodyShape[] shapes, int count, float cellSize, float margin)
    {
        _cell = cellSize;
        _inverse = 1f / cellSize;
        if (_ranges.Length < count) _ranges = new CellRange[Math.Max(count, _ranges.Length * 2)];
        _count = 0;
        _oversizeCount = 0;
        int needed = 0;
        GridMin = new Vector3(float.PositiveInfinity);
        GridMax = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            ref var pose = ref shapes[i]._pose;
            ref var r = ref _ranges[i];
            Cells(pose.Min - new Vector3(margin), pose.Max + new Vector3(margin), out r.X0, out r.Y0, out r.Z0, out r.X1, out r.Y1, out r.Z1);
            long cells = (long)(r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1) * (r.Z1 - r.Z0 + 1);
            // A shape placed at a non-finite position (a NaN from a script) stays out of the cells.
            r.Oversize = cells > MaxCellsPerShape || cells <= 0 || !float.IsFinite(pose.Min.X + pose.Min.Y + pose.Min.Z + pose.Max.X + pose.Max.Y + pose.Max.Z);
            if (r.Oversize)
            {
                if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversize.Length * 2);
                _oversize[_oversizeCount++] = i;
                continue;
            }
            needed += (int)cells;
            GridMin = Vector3.Min(GridMin, pose.Min);
            GridMax = Vector3.Max(GridMax, pose.Max);
        }
        if (_keys.Length < needed)
        {
            int size = Math.Max(needed, _keys.Length * 2);
            _keys = new long[size];
            _shapes = new int[size];
            _next = new int[size];
        }
        int buckets = _heads.Length;
        while (buckets < needed * 2) buckets *= 2;
        if (buckets != _heads.Length) _heads = new int[buckets];
        _mask = buckets - 1;
        Array.Fill(_heads, -1);
        for (int i = 0; i < count; i++)
        {
            ref var r = ref _ranges[i];
            if (r.Oversize) continue;
            for (int x = r.X0; x <= r.X1; x++)
            for (int y = r.Y0; y <= r.Y1; y++)
            for (int z = r.Z0; z <= r.Z1; z++)
            {
                long key = Key(x, y, z);
                int b = Bucket(key);
                _keys[_count] = key;
                _shapes[_count] = i;
                _next[_count] = _heads[b];
                _heads[b] = _count++;
            }
        }
    }

    public void Cells(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = CellOf(min.X); y0 = CellOf(min.Y); z0 = CellOf(min.Z);
        x1 = CellOf(max.X); y1 = CellOf(max.Y); z1 = CellOf(max.Z);
    }

    public int CellOf(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v * _inverse), -1_000_000f, 1_000_000f);

    /// <summary>The first entry of cell (x, y, z), walked with <see cref="Next"/>; entries of other cells in the same bucket are skipped.</summary>
    public int First(int x, int y, int z)
    {
        long key = Key(x, y, z);
        int e = _heads[Bucket(key)];
        while (e >= 0 && _keys[e] != key) e = _next[e];
        return e;
    }

    public int Next(int entry)
    {
        long key = _keys[entry];
        int e = _next[entry];
        while (e >= 0 && _keys[e] != key) e = _next[e];
        return e;
    }

    public int ShapeAt(int entry) => _shapes[entry];

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private int Bucket(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 40) & _mask;
    }
}
