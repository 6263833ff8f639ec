using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Key and button changes and typed characters in the order the devices reported them. A frame takes edges
/// until one would change a key or button a second time; that edge and the ones after it wait for the next
/// frame, so a press and release reported together reach the game as a press in one frame and a release in
/// the next, and two clicks between two frames as two clicks.
/// </summary>
internal sealed class InputEdgeQueue
{
    /// <summary>Edges kept while no frame takes them; past this the newest are dropped (a stalled loop must not grow without end).</summary>
    public const int Capacity = 1024;

    private readonly Queue<InputEdge> _edges = new();
    private readonly HashSet<(InputEdgeKind, int)> _changedThisFrame = [];

    public int Count => _edges.Count;

    public bool Add(InputEdge edge)
    {
        if (_edges.Count >= Capacity) return false;
        _edges.Enqueue(edge);
        return true;
    }

    /// <summary>Starts a frame: every key and button may change once again.</summary>
    public void BeginFrame() => _changedThisFrame.Clear();

    /// <summary>The next edge this frame may take, or false when the queue is empty or the next edge must wait.</summary>
    public bool TryTake(out InputEdge edge)
    {
        if (!_edges.TryPeek(out edge)) return false;
        if (edge.Kind != InputEdgeKind.Char && !_changedThisFrame.Add((edge.Kind, edge.Code))) return false;
        _edges.Dequeue();
        return true;
    }

    public void Clear()
    {
        _edges.Clear();
        _changedThisFrame.Clear();
    }
}
