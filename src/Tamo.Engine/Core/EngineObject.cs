namespace Tamo.Engine;

/// <summary>What nodes and components share: an instance id, a name, and destruction.</summary>
public abstract class EngineObject
{
    private static int _lastInstanceId;

    /// <summary>Gives the object its process-wide unique <see cref="InstanceId"/>.</summary>
    protected EngineObject() => InstanceId = Interlocked.Increment(ref _lastInstanceId);

    /// <summary>Unique for the process; never reused.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the object was destroyed; a destroyed object must not be used further.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>Destroys a node (with its children and components) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        GameLoop.QueueDestroy(obj);
    }

    /// <summary>Destroys a node or a component now. Prefer <see cref="Destroy"/> during a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case Node node: node.DestroyNow(); break;
            case Component component: component.DestroyNow(); break;
        }
    }

    /// <summary>A short description for log lines: the type and the node path.</summary>
    internal abstract string Describe();

    /// <summary>The object's description, as <see cref="Describe"/> gives it.</summary>
    public override string ToString() => Describe();
}
