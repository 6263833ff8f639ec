/*
 * Push copies a value into fresh userdata behind an eight-byte header, and the reads and the write
 * reach it again through Header. The type id in that header is compared with LuaTypeId<T>.Id, so
 * asking for another T fails instead of reinterpreting the bytes.
 */
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>
/// Plain value types (vectors, quaternions, colours) travel by value inside Lua userdata, so pushing
/// one costs no managed allocation. Layout: magic, type id, then the value at offset 8.
/// </summary>
internal static unsafe class LuaStructBox
{
    public const int Magic = 0x7A4D0B1F;

    public static void Push<T>(IntPtr L, T value) where T : unmanaged
    {
        int id = LuaTypeId<T>.Id;
        byte* p = (byte*)lua_newuserdatauv(L, (nuint)(8 + sizeof(T)), 0);
        *(int*)p = Magic;
        *(int*)(p + 4) = id;
        *(T*)(p + 8) = value;
        LuaEnv.From(L).SetMetatable(L, id);
    }

    public static bool TryRead<T>(IntPtr L, int idx, out T value) where T : unmanaged
    {
        byte* p = Header(L, idx);
        if (p != null && *(int*)(p + 4) == LuaTypeId<T>.Id)
        {
            value = *(T*)(p + 8);
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Overwrites the value inside the existing userdata, so each Lua variable holding it sees the
    /// change. A mismatch of type does nothing and reports nothing.
    /// </summary>
    public static void Write<T>(IntPtr L, int idx, T value) where T : unmanaged
    {
        byte* p = Header(L, idx);
        if (p != null && *(int*)(p + 4) == LuaTypeId<T>.Id) *(T*)(p + 8) = value;
    }

    public static bool Is(IntPtr L, int idx, Type t)
    {
        byte* p = Header(L, idx);
        return p != null && LuaBindings.Get(*(int*)(p + 4)).Type == t;
    }

    /// <summary>
    /// For callers without a T: the stored id leads to the reader that LuaTypeBinding.Build
    /// compiled, so Build must have run for that type.
    /// </summary>
    public static bool TryReadBoxed(IntPtr L, int idx, out object? value)
    {
        byte* p = Header(L, idx);
        if (p == null) { value = null; return false; }
        value = LuaBindings.Get(*(int*)(p + 4)).ReadBoxed!(L, idx);
        return true;
    }

    private static byte* Header(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        byte* p = (byte*)lua_touserdata(L, idx);
        return *(int*)p == Magic ? p : null;
    }
}

/// <summary>
/// A generic static per T, so the lookup by Type runs once for each T and Push only reads a field.
/// </summary>
internal static class LuaTypeId<T>
{
    public static readonly int Id = LuaBindings.For(typeof(T)).Id;
}
