namespace Tamo.Framework;

/// <summary>
/// A static holder: the first use creates the instance; FreeInstance forgets it, disposing it first when it
/// owns something that must not outlive it (a thread). Main thread only.
/// </summary>
public class CSingleInstance<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();

    public static bool HasInstance => _instance != null;

    public static void FreeInstance()
    {
        var instance = _instance;
        _instance = null;
        (instance as IDisposable)?.Dispose();
    }
}
