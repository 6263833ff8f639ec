namespace Tamo.Engine;

/// <summary>A number of particles emitted at once at a time of the emitter's cycle, possibly repeated.</summary>
[Serializable]
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float Time;

    /// <summary>How many particles.</summary>
    public int Count;

    /// <summary>How many times it fires per cycle (1..1000).</summary>
    public int Cycles;

    /// <summary>Seconds between repeats.</summary>
    public float Interval;

    /// <summary>A burst of <paramref name="count"/> at <paramref name="time"/>, fired <paramref name="cycles"/> times <paramref name="interval"/> apart.</summary>
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }
}
