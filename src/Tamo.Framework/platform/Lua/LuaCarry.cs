using System.Collections.Concurrent;
using System.Reflection;

namespace Tamo.Framework;

/// <summary>
/// Which arguments a call from another thread can carry to the main thread unchanged: numbers, strings,
/// enumerations and structs made of those as they are, byte arrays as a copy. Anything else (a buffer the
/// caller goes on filling) could change before the main thread runs the call.
/// </summary>
internal static class LuaCarry
{
    private static readonly ConcurrentDictionary<Type, bool> _immutable = new();

    /// <summary>Makes <paramref name="value"/> safe to hand to the main thread later; false when it cannot be.</summary>
    public static bool Take<T>(ref T value)
    {
        if (value is byte[] bytes)
        {
            value = (T)(object)bytes.ToArray();
            return true;
        }
        return value is null || IsImmutable(typeof(T)) || IsImmutable(value.GetType());
    }

    private static bool IsImmutable(Type t) => _immutable.GetOrAdd(t, static t =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
        t.IsValueType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => IsImmutable(f.FieldType)));
}
