namespace Tamo.GameServer;

/// <summary>Best score per player name, highest first (ties by name). Thread-safe.</summary>
public sealed class Leaderboard
{
    public readonly record struct Entry(string Name, uint Score);

    private readonly Dictionary<string, uint> _best = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    /// <summary>Keeps the better of the old and new score; returns the best and its rank (0 when the board is full and the score too low).</summary>
    public (uint Best, uint Rank) Submit(string name, uint score)
    {
        lock (_lock)
        {
            if (_best.TryGetValue(name, out var old))
            {
                if (score > old)
                    _best[name] = score;
            }
            else if (_best.Count < ServerLimits.MaxLeaderboardEntries)
            {
                _best[name] = score;
            }
            else
            {
                var lowest = Sorted()[^1];
                if (score <= lowest.Score)
                    return (score, 0);
                _best.Remove(lowest.Name);
                _best[name] = score;
            }
            var best = _best[name];
            var sorted = Sorted();
            var rank = sorted.FindIndex(e => e.Name == name) + 1;
            return (best, (uint)rank);
        }
    }

    public List<Entry> Top(int count)
    {
        lock (_lock)
        {
            var sorted = Sorted();
            return sorted.GetRange(0, Math.Min(count, sorted.Count));
        }
    }

    private List<Entry> Sorted()
    {
        var list = new List<Entry>(_best.Count);
        foreach (var pair in _best)
            list.Add(new Entry(pair.Key, pair.Value));
        list.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : string.CompareOrdinal(a.Name, b.Name));
        return list;
    }
}
