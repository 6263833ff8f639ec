using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A component singleton: the held T, else one already in the loaded scenes, else a new node named after T
/// with a T added and kept across scene loads. A held component whose node was destroyed is dropped and
/// looked up again.
/// </summary>
public class CGoSingleton<T> where T : Component, new()
{
    private static T? _instance;

    public static bool HasInstance => EngineObject.IsAlive(_instance);

    public static T Instance(BaseAction<T>? NewCallBack)
    {
        if (EngineObject.IsAlive(_instance)) return _instance!;
        _instance = Node.FindAnyComponent<T>();
        if (_instance != null) return _instance;
        var node = new Node(typeof(T).Name);
        _instance = node.AddComponent<T>();
        NewCallBack?.Invoke(_instance);
        Node.KeepAcrossScenes(node);
        return _instance;
    }

    public static void FreeInstance(bool isDestroy)
    {
        if (_instance == null) return;
        if (isDestroy) EngineObject.Destroy(_instance.Node);
        _instance = null;
    }
}
