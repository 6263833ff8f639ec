namespace Tamo.Framework;

/// <summary>The engine types the scripts reach: scene objects, components, maths, time, input and screen.</summary>
internal static class LuaEngineTypes
{
    public static readonly Type[] All = [];

    public static bool IsExposedSubclass(Type t) => false;

    public static IEnumerable<Type> ComponentTypes() => [];
}
