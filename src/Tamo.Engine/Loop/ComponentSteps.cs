namespace Tamo.Engine;

/// <summary>One <see cref="StepList"/> per repeating step; a started live component is in the lists of the steps its type overrides.</summary>
internal sealed class ComponentSteps
{
    private readonly StepList[] _lists = new StepList[StepKinds.Count];

    public ComponentSteps()
    {
        for (int i = 0; i < _lists.Length; i++) _lists[i] = new StepList((StepKind)i);
    }

    public StepList this[StepKind kind] => _lists[(int)kind];

    public void Register(Component c)
    {
        for (int i = 0; i < _lists.Length; i++)
            if ((c._stepMask & (1 << i)) != 0) _lists[i].Add(c);
    }

    public void Unregister(Component c)
    {
        for (int i = 0; i < _lists.Length; i++)
            if ((c._stepMask & (1 << i)) != 0) _lists[i].Remove(c);
    }

    public void Clear()
    {
        foreach (var list in _lists) list.Clear();
    }
}
