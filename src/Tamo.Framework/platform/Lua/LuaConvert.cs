/*
 * Sorts managed types into kinds and builds the code that moves values of each kind between the
 * Lua stack and .NET. KindOf is the shared decision: Read and Push switch on it to produce
 * expression trees that call the marshalling methods, while Accepts tests a stack value against a
 * kind without converting it. LuaValue<T> compiles the two trees into delegates once per T, and
 * the nullable helpers go back through it for the underlying type. A kind with no case of its own
 * in these switches is treated as an object, so a new kind has to be considered in all three.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>How a managed type crosses the boundary.</summary>
internal enum LuaArgKind { Bool, Integer, Float, String, Enum, Bytes, Any, Type, Delegate, Nullable, Array, List, Dictionary, Struct, Boxed, Object }

/// <summary>Builds the typed read and push expressions the bindings are compiled from.</summary>
internal static class LuaConvert
{
    private static readonly Type M = typeof(LuaMarshal);

    /// <summary>
    /// The first match wins, so order matters: byte[] has to be caught before the general array
    /// test, and decimal and nullables before the value-type test, which would otherwise claim
    /// them.
    /// </summary>
    public static LuaArgKind KindOf(Type t)
    {
        if (t == typeof(bool)) return LuaArgKind.Bool;
        if (t.IsEnum) return LuaArgKind.Enum;
        if (t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int) ||
            t == typeof(uint) || t == typeof(long) || t == typeof(ulong) || t == typeof(char)) return LuaArgKind.Integer;
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return LuaArgKind.Float;
        if (t == typeof(string)) return LuaArgKind.String;
        if (t == typeof(byte[])) return LuaArgKind.Bytes;
        if (t == typeof(object)) return LuaArgKind.Any;
        if (t == typeof(Type)) return LuaArgKind.Type;
        // Delegate and MulticastDelegate themselves have no Invoke signature to bind a Lua
        // function to, so they fall through to Object.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return LuaArgKind.Delegate;
        if (Nullable.GetUnderlyingType(t) != null) return LuaArgKind.Nullable;
        // Only one-dimensional arrays count; an int[,] ends up as Object.
        if (t.IsArray && t.GetArrayRank() == 1) return LuaArgKind.Array;
        if (t.IsGenericType)
        {
            Type g = t.GetGenericTypeDefinition();
            if (g == typeof(List<>)) return LuaArgKind.List;
            // A one-dimensional array implements each of these interfaces, so the result of
            // ToArray can be passed for any of them.
            if (g == typeof(IEnumerable<>) || g == typeof(IList<>) || g == typeof(ICollection<>) ||
                g == typeof(IReadOnlyList<>) || g == typeof(IReadOnlyCollection<>)) return LuaArgKind.Array;
            if (g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>)) return LuaArgKind.Dictionary;
        }
        // A struct of three floats is a Struct; one with a string field holds a reference and is
        // Boxed, crossing as an object instead.
        if (t.IsValueType) return ContainsReferences(t) ? LuaArgKind.Boxed : LuaArgKind.Struct;
        return LuaArgKind.Object;
    }

    private static readonly MethodInfo ContainsReferencesMethod = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;

    /// <summary>
    /// The runtime check exists only as a generic method, so it is closed over t by reflection;
    /// this runs while bindings are built, not on each converted value.
    /// </summary>
    private static bool ContainsReferences(Type t) => (bool)ContainsReferencesMethod.MakeGenericMethod(t).Invoke(null, null)!;

    public static Expression Read(Type t, Expression L, Expression idx)
    {
        switch (KindOf(t))
        {
            case LuaArgKind.Bool: return Call(nameof(LuaMarshal.ToBoolean), L, idx);
            // The conversion is unchecked, so a value outside the target's range wraps: 300 read
            // as a byte gives 44.
            case LuaArgKind.Integer: return Expression.Convert(Call(nameof(LuaMarshal.ToInt64), L, idx), t);
            case LuaArgKind.Float: return Expression.Convert(Call(nameof(LuaMarshal.ToDouble), L, idx), t);
            case LuaArgKind.String: return Call(nameof(LuaMarshal.ToStr), L, idx);
            case LuaArgKind.Enum: return Generic(nameof(LuaMarshal.ToEnum), [t], L, idx);
            case LuaArgKind.Bytes: return Call(nameof(LuaMarshal.ToBytes), L, idx);
            case LuaArgKind.Any: return Call(nameof(LuaMarshal.ToAny), L, idx);
            case LuaArgKind.Type: return Call(nameof(LuaMarshal.ToType), L, idx);
            case LuaArgKind.Delegate: return Generic(nameof(LuaMarshal.ToDelegate), [t], L, idx);
            case LuaArgKind.Nullable:
                return Expression.Call(typeof(LuaConvert).GetMethod(nameof(ReadNullable), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(Nullable.GetUnderlyingType(t)!), L, idx);
            case LuaArgKind.Array:
                // The element type comes from the array, or from the single type argument of an
                // interface such as IEnumerable<int>.
                return Expression.Convert(Generic(nameof(LuaMarshal.ToArray), [t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0]], L, idx), t);
            case LuaArgKind.List: return Generic(nameof(LuaMarshal.ToList), t.GetGenericArguments(), L, idx);
            case LuaArgKind.Dictionary: return Expression.Convert(Generic(nameof(LuaMarshal.ToDictionary), t.GetGenericArguments(), L, idx), t);
            case LuaArgKind.Struct: return Generic(nameof(LuaMarshal.ToStruct), [t], L, idx);
            case LuaArgKind.Boxed:
                return Expression.Call(typeof(LuaConvert).GetMethod(nameof(ReadBoxed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t), L, idx);
            // The type test on the stored object comes first; ToObject runs only when that yields
            // null, and then deals with nil or a mismatch.
            default: return ObjectRead(t, L, idx, Generic(nameof(LuaMarshal.ToObject), [t], L, idx));
        }
    }

    /// <summary>The object at idx cast to <paramref name="t"/>, or else what <paramref name="fallback"/> makes of the value (a nil, or the error).</summary>
    public static Expression ObjectRead(Type t, Expression L, Expression idx, Expression fallback) =>
        Expression.Coalesce(Expression.TypeAs(Call(nameof(LuaMarshal.ObjectAt), L, idx), t), fallback);

    public static Expression Push(Type t, Expression L, Expression value)
    {
        switch (KindOf(t))
        {
            case LuaArgKind.Bool: return Call(nameof(LuaMarshal.PushBool), L, value);
            // A ulong above long.MaxValue reaches Lua as a negative number, and the unchecked
            // conversion in Read turns it back into the same ulong. A char goes over as its code,
            // 'A' as 65.
            case LuaArgKind.Integer: return Call(nameof(LuaMarshal.PushInt64), L, Expression.Convert(value, typeof(long)));
            case LuaArgKind.Float: return Call(nameof(LuaMarshal.PushDouble), L, Expression.Convert(value, typeof(double)));
            case LuaArgKind.String: return Call(nameof(LuaMarshal.PushString), L, value);
            case LuaArgKind.Enum: return Call(nameof(LuaMarshal.PushInt64), L, Generic(nameof(LuaMarshal.EnumToInt64), [t], value));
            case LuaArgKind.Bytes: return Call(nameof(LuaMarshal.PushByteArray), L, value);
            case LuaArgKind.Struct: return Generic(nameof(LuaMarshal.PushStruct), [t], L, value);
            // The guard is needed because the Array kind also covers interfaces, which have no
            // element type; those are pushed as objects by the default case, like lists and
            // dictionaries.
            case LuaArgKind.Array when t.IsArray: return Generic(nameof(LuaMarshal.PushArray), [t.GetElementType()!], L, value);
            case LuaArgKind.Nullable:
                return Expression.Call(typeof(LuaConvert).GetMethod(nameof(PushNullable), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(Nullable.GetUnderlyingType(t)!), L, value);
            default: return Call(nameof(LuaMarshal.PushObject), L, Expression.Convert(value, typeof(object)));
        }
    }

    /// <summary>Whether the value at idx can be passed where <paramref name="t"/> is expected; strict matching sorts integers from floats.</summary>
    public static bool Accepts(IntPtr L, int idx, Type t, LuaArgKind kind, bool strict)
    {
        // An index past the top gives LUA_TNONE, which differs from nil: a string parameter
        // accepts nil but not a missing argument.
        int lt = lua_type(L, idx);
        switch (kind)
        {
            case LuaArgKind.Bool: return lt == LUA_TBOOLEAN || (!strict && lt != LUA_TNONE);
            // Strict matching refuses 3.0 here because its subtype is float. The reverse does not
            // hold: the integer 3 passes for both Integer and Float, even when strict.
            case LuaArgKind.Integer: return lt == LUA_TNUMBER && (!strict || lua_isinteger(L, idx) != 0);
            case LuaArgKind.Float: return lt == LUA_TNUMBER;
            case LuaArgKind.String: return lt is LUA_TSTRING or LUA_TNIL || (!strict && lt == LUA_TNUMBER);
            case LuaArgKind.Enum: return lt is LUA_TNUMBER or LUA_TSTRING;
            case LuaArgKind.Bytes: return lt is LUA_TSTRING or LUA_TNIL or LUA_TUSERDATA;
            case LuaArgKind.Any: return lt != LUA_TNONE;
            case LuaArgKind.Type: return lt is LUA_TTABLE or LUA_TNIL;
            case LuaArgKind.Delegate: return lt is LUA_TFUNCTION or LUA_TNIL;
            case LuaArgKind.Nullable:
                Type u = Nullable.GetUnderlyingType(t)!;
                return lt == LUA_TNIL || Accepts(L, idx, u, KindOf(u), strict);
            // Only the outer Lua type is examined. A table of strings passes for an int[], and its
            // elements are first looked at during conversion.
            case LuaArgKind.Array or LuaArgKind.List or LuaArgKind.Dictionary: return lt is LUA_TTABLE or LUA_TNIL or LUA_TUSERDATA;
            case LuaArgKind.Struct: return LuaStructBox.Is(L, idx, t);
            default:
                if (lt == LUA_TNIL) return true;
                // The userdata must resolve to an object in this state's environment; instances of
                // derived classes and implementers of an interface t pass too.
                return lt == LUA_TUSERDATA && LuaEnv.From(L).TryGetObject(L, idx, out object? o) && t.IsInstanceOfType(o);
        }
    }

    /// <summary>
    /// A missing argument reads as null just as nil does; anything else goes through the compiled
    /// reader of T.
    /// </summary>
    private static T? ReadNullable<T>(IntPtr L, int idx) where T : struct =>
        lua_type(L, idx) is LUA_TNIL or LUA_TNONE ? null : LuaValue<T>.Read(L, idx);

    private static T ReadBoxed<T>(IntPtr L, int idx) where T : struct =>
        LuaEnv.From(L).TryGetObject(L, idx, out object? o) && o is T v ? v : throw LuaMarshal.ArgError(L, idx, LuaTypeNames.Of(typeof(T)));

    private static void PushNullable<T>(IntPtr L, T? value) where T : struct
    {
        if (value.HasValue) LuaValue<T>.Push(L, value.Value);
        else lua_pushnil(L);
    }

    /// <summary>
    /// The overload is looked up by the arguments' static types, which is why Push converts to
    /// long, double or object first. A name or signature with no match throws while the tree is
    /// being built, before any script value is involved.
    /// </summary>
    private static MethodCallExpression Call(string name, params Expression[] args) =>
        Expression.Call(M.GetMethod(name, BindingFlags.Public | BindingFlags.Static, args.Select(a => a.Type).ToArray())!, args);

    /// <summary>
    /// The expression library picks the method by name, type arguments and parameters, and throws
    /// if none or more than one fits.
    /// </summary>
    private static MethodCallExpression Generic(string name, Type[] typeArgs, params Expression[] args) =>
        Expression.Call(M, name, typeArgs, args);
}

/// <summary>The compiled reader and pusher of one type, for element conversions and callbacks.</summary>
internal static class LuaValue<T>
{
    /// <summary>
    /// Touching either field builds both, so T must be readable and pushable. A failure in either
    /// surfaces as a type initialization exception on every later use of that T.
    /// </summary>
    public static readonly Func<IntPtr, int, T> Read = Build();
    public static readonly Action<IntPtr, T> Push = BuildPush();

    private static Func<IntPtr, int, T> Build()
    {
        var L = Expression.Parameter(typeof(IntPtr));
        var idx = Expression.Parameter(typeof(int));
        // For int the compiled body amounts to (int)LuaMarshal.ToInt64(L, idx), with no reflection
        // left at call time.
        return Expression.Lambda<Func<IntPtr, int, T>>(LuaConvert.Read(typeof(T), L, idx), L, idx).Compile();
    }

    private static Action<IntPtr, T> BuildPush()
    {
        var L = Expression.Parameter(typeof(IntPtr));
        var v = Expression.Parameter(typeof(T));
        return Expression.Lambda<Action<IntPtr, T>>(LuaConvert.Push(typeof(T), L, v), L, v).Compile();
    }
}

/// <summary>
/// Type arguments are named recursively, so a Dictionary&lt;string, List&lt;int&gt;&gt; appears in
/// messages as Dictionary&lt;String,List&lt;Int32&gt;&gt;.
/// </summary>
internal static class LuaTypeNames
{
    // A type nested in a generic one (a dictionary's enumerator) is generic too, with no arity mark in its name.
    public static string Of(Type t) => t.IsGenericType
        ? $"{(t.Name.IndexOf('`') is var tick and >= 0 ? t.Name[..tick] : t.Name)}<{string.Join(",", t.GetGenericArguments().Select(Of))}>"
        : t.Name;
}
