namespace Tamo.Framework;

/// <summary>A static holder: the first use creates the instance; FreeInstance forgets it. Main thread only.</summary>
public class CSingleInstance<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();

    public static bool HasInstance => _instance != null;

    public static void FreeInstance() => _instance = null;
}
