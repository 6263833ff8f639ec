using System.Numerics;
using System.Reflection;

namespace Tamo.Framework;

/// <summary>
/// What the scripts may reach. They come from downloaded bundles, so the rule is a list of what is
/// exposed, never a list of what is hidden: the public classes of the framework and its shared libraries, the engine's scene, maths,
/// time, input and screen types and the UI controls' events, and lists and maps of those. Anything else a call returns travels
/// as an opaque value that Lua can hand back but not look into.
/// </summary>
internal static class LuaExposure
{
    /// <summary>The framework and the libraries it shares with the server and the content tool (the codec, the content formats).</summary>
    public static readonly Assembly[] Ours = [typeof(LuaExposure).Assembly, typeof(CBufferFilter).Assembly, typeof(CVersionFile).Assembly];

    private static readonly HashSet<Type> Extra =
    [
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4),
        .. LuaEngineTypes.All,
    ];

    // The shared libraries cannot carry the framework's attribute: their types for C# code only are listed here.
    private static readonly HashSet<Type> HiddenSharedTypes = [typeof(BufferCodec)];

    /// <summary>Exposes one more type; for hosts that bind types of their own.</summary>
    public static void Add(Type t)
    {
        lock (Extra) Extra.Add(t);
    }

    public static Type? Added(string name)
    {
        lock (Extra) return Extra.FirstOrDefault(t => t.Name == name && !t.IsNested);
    }

    public static bool IsExposed(Type t)
    {
        if (t.IsGenericTypeDefinition || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return false;
        if (t.IsArray) return false;
        if (t.IsGenericType) return IsExposedDefinition(t.GetGenericTypeDefinition()) && t.GetGenericArguments().All(IsValueLike);
        lock (Extra)
            if (Extra.Contains(t)) return true;
        if (Ours.Contains(t.Assembly)) return (t.IsPublic || t.IsNestedPublic) && !IsHidden(t) && !typeof(Attribute).IsAssignableFrom(t);
        return LuaEngineTypes.IsExposedSubclass(t);
    }

    /// <summary>Whether the instances of a generic type cross with their members (when their type arguments do).</summary>
    public static bool IsExposedDefinition(Type g)
    {
        bool ours = Ours.Contains(g.Assembly) && (g.IsPublic || g.IsNestedPublic) && !IsHidden(g);
        return ours || g == typeof(List<>) || g == typeof(Dictionary<,>) || LuaEngineTypes.IsExposedGeneric(g);
    }

    /// <summary>
    /// Whether a member of an exposed type reaches Lua: not marked hidden, not obsolete, not a file access
    /// of the content library, and of object only ToString and Equals.
    /// </summary>
    public static bool IsMemberExposed(Type owner, MemberInfo m)
    {
        if (m.IsDefined(typeof(HiddenFromScriptsAttribute), false) || m.IsDefined(typeof(ObsoleteAttribute), false)) return false;
        if (m is MethodInfo method && method.GetBaseDefinition() is { } root && root != method && root.IsDefined(typeof(HiddenFromScriptsAttribute), false)) return false;
        // An indexer crosses as its get_Item and set_Item methods: they are hidden with it.
        if (m is MethodInfo { IsSpecialName: true } accessor && accessor.DeclaringType?.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                .FirstOrDefault(p => p.GetMethod == accessor || p.SetMethod == accessor) is { } owned && owned.IsDefined(typeof(HiddenFromScriptsAttribute), false)) return false;
        if (IsContentFileAccess(m)) return false;
        // Sprites and atlases are shared through the pools: a script freeing one would pull it from under every user.
        if (m is MethodInfo { Name: nameof(IDisposable.Dispose) } && typeof(Tamo.Engine.Asset).IsAssignableFrom(m.DeclaringType)) return false;
        if (m.DeclaringType == typeof(object)) return m.Name is nameof(ToString) or nameof(Equals);
        return true;
    }

    // A nested type is hidden with the type it is declared in.
    private static bool IsHidden(Type t)
    {
        for (Type? d = t; d != null; d = d.DeclaringType)
            if (d.IsDefined(typeof(HiddenFromScriptsAttribute), false) || HiddenSharedTypes.Contains(d)) return true;
        return false;
    }

    // The shared content library reads and writes list files wherever the content tool asks: scripts get
    // its parsers of bytes, never its members that take a file path (the game's own files go through the
    // local-path guard of the framework's file helpers).
    private static bool IsContentFileAccess(MemberInfo m) =>
        m is MethodBase method && method.DeclaringType?.Assembly == typeof(CVersionFile).Assembly
        && method.GetParameters().Any(p => p.Name == "path" && p.ParameterType == typeof(string));

    /// <summary>
    /// Whether a signature can cross: no pointers, spans or reflection objects. The type parameters of a
    /// generic type stand for the arguments of its instances; those of generic methods never cross.
    /// </summary>
    public static bool IsSignatureType(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t.IsPointer || t.IsByRefLike || HasMethodTypeParameters(t)) return false;
        if (t.Namespace == "System.Reflection" || t == typeof(Assembly) || typeof(MemberInfo).IsAssignableFrom(t) && t != typeof(Type)) return false;
        return true;
    }

    private static bool HasMethodTypeParameters(Type t) =>
        t.IsGenericParameter ? t.DeclaringMethod != null
        : t.HasElementType ? HasMethodTypeParameters(t.GetElementType()!)
        : t.IsGenericType && t.GetGenericArguments().Any(HasMethodTypeParameters);

    private static bool IsValueLike(Type t) => t.IsPrimitive || t == typeof(string) || t.IsEnum || IsExposed(t);
}
