/*
 * Converts values between the Lua stack and managed code, in both directions. The readers take a
 * state and a stack index, check the Lua type tag first, and either return a value or throw the
 * exception that ArgError or WithoutObject builds; inside a function called from Lua,
 * LuaFunctions.Dispatch catches it and hands its text to Lua. Userdata is looked up through LuaEnv
 * and LuaStructBox, and collections go element by element through LuaValue<T>. The string cache is
 * static and has no lock, so it relies on Lua running on one thread.
 */
using System.Runtime.CompilerServices;
using System.Text;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>Reading Lua values into managed ones and pushing managed values, without boxing on the typed paths.</summary>
internal static unsafe class LuaMarshal
{
    // Short Lua strings are interned, so the same text usually arrives at the same address. The cache
    // still compares the bytes: an address can be reused by another string after a collection.
    private const int StringCacheSize = 512;
    /// <summary>
    /// Counted in UTF-8 bytes when reading but in UTF-16 chars when pushing: a string of 64 'é'
    /// passes the push test, yet its 128 bytes skip the read cache.
    /// </summary>
    private const int MaxCachedLength = 64;
    /// <summary>
    /// Parallel arrays: a slot's text is the decoding of the bytes in the same slot, so both must
    /// be written together.
    /// </summary>
    private static readonly string?[] _cachedText = new string?[StringCacheSize];
    private static readonly byte[]?[] _cachedBytes = new byte[]?[StringCacheSize];

    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA or LUA_TUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        _ => "thread",
    };

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the compiler sees that the
    /// caller's path ends there.
    /// </summary>
    public static LuaScriptException ArgError(IntPtr L, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {TypeName(L, idx)})");

    public static bool ToBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>
    /// Accepts whatever Lua itself converts to an integer (7, 7.0, "7") and then cuts the fraction
    /// off other finite numbers.
    /// </summary>
    public static long ToInt64(IntPtr L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        // Only a real number gets here with a fraction to drop: 2.7 gives 2 and -2.7 gives -2. The
        // string "2.7" has the string tag and ends in the error, as do NaN and the infinities.
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            double d = lua_tonumberx(L, idx, null);
            if (!double.IsNaN(d) && !double.IsInfinity(d)) return (long)Math.Truncate(d);
        }
        throw ArgError(L, idx, "integer");
    }

    /// <summary>
    /// Numeric strings such as "1.5" pass too, because lua_tonumberx converts them. The flag is
    /// needed because a failed conversion returns 0, which is also a valid number.
    /// </summary>
    public static double ToDouble(IntPtr L, int idx)
    {
        int ok;
        double v = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw ArgError(L, idx, "number");
        return v;
    }

    /// <summary>
    /// Nil and a missing argument give null, and numbers are accepted as their text. A boolean or
    /// table is an error rather than being turned into text.
    /// </summary>
    public static string? ToStr(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw ArgError(L, idx, "string");
        return ReadString(L, idx, t);
    }

    /// <summary>The text of the string (or number) at idx.</summary>
    public static string ReadString(IntPtr L, int idx) => ReadString(L, idx, lua_type(L, idx));

    /// <summary>
    /// The caller passes the type tag it has already read, which picks the import to use and saves
    /// a second lua_type call.
    /// </summary>
    private static string ReadString(IntPtr L, int idx, int type)
    {
        nuint len;
        // For a number, lua_tolstring replaces the stack value itself with a string, which
        // allocates; a value already a string is only read, so the cheaper import will do.
        byte* p = type == LUA_TSTRING ? lua_tolstring_string(L, idx, &len) : lua_tolstring(L, idx, &len);
        // Lua returns null for a value that is neither a string nor a number.
        if (p == null) return string.Empty;
        int n = (int)len;
        if (n > MaxCachedLength) return Encoding.UTF8.GetString(p, n);
        var bytes = new ReadOnlySpan<byte>(p, n);
        // Hashes the address: the shift by 3 drops the low bits, and after the multiplication the
        // shift by 55 keeps the top 9 of 64 bits, 0 to 511, to match the 512 slots. A larger cache
        // needs a smaller shift as well, or its upper slots stay empty.
        int slot = (int)(((ulong)p >> 3) * 0x9E3779B97F4A7C15UL >> 55) & (StringCacheSize - 1);
        byte[]? cached = _cachedBytes[slot];
        if (cached != null && bytes.SequenceEqual(cached))
            return _cachedText[slot]!;
        // A miss replaces whatever the slot held. The bytes are copied because p points into
        // memory that Lua owns and may free after a collection.
        string text = Encoding.UTF8.GetString(bytes);
        _cachedText[slot] = text;
        _cachedBytes[slot] = bytes.ToArray();
        return text;
    }

    /// <summary>
    /// Takes the raw bytes of a Lua string with no UTF-8 decoding, so binary data survives. A
    /// string yields a new array, while a byte[] held by userdata is returned as the same instance.
    /// </summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring(L, idx, &len);
            return new ReadOnlySpan<byte>(p, (int)len).ToArray();
        }
        if (LuaEnv.From(L).TryGetObject(L, idx, out object? o) && o is byte[] b) return b;
        throw ArgError(L, idx, "string or byte[]");
    }

    /// <summary>
    /// A script may give a member's name or its number. Names are case-sensitive; numbers are not
    /// compared with the defined members, so combined flags pass.
    /// </summary>
    public static T ToEnum<T>(IntPtr L, int idx) where T : struct, Enum
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string name = ReadString(L, idx);
            // TryParse also accepts digits, so "99" would parse for any int enum; IsDefined
            // rejects it unless a member has that value.
            if (Enum.TryParse(name, out T parsed) && Enum.IsDefined(parsed)) return parsed;
            throw new LuaScriptException($"bad argument #{idx} ('{name}' is not a name of {typeof(T).Name})");
        }
        long v = ToInt64(L, idx);
        // BitCast requires source and target of equal size, so the number is first narrowed to the
        // enum's own width.
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)v),
            2 => Unsafe.BitCast<short, T>((short)v),
            4 => Unsafe.BitCast<int, T>((int)v),
            _ => Unsafe.BitCast<long, T>(v),
        };
    }

    /// <summary>
    /// The reverse of ToEnum's number branch. One-byte enums widen as unsigned and the others as
    /// signed: an sbyte member of -1 gives 255, a ushort member of 65535 gives -1. ToEnum narrows
    /// either back to the same bits.
    /// </summary>
    public static long EnumToInt64<T>(T value) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.BitCast<T, byte>(value),
        2 => Unsafe.BitCast<T, short>(value),
        4 => Unsafe.BitCast<T, int>(value),
        _ => Unsafe.BitCast<T, long>(value),
    };

    /// <summary>
    /// Nil is a valid argument and gives null; an object of another type is an error that names the
    /// expected type.
    /// </summary>
    public static T? ToObject<T>(IntPtr L, int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (LuaEnv.From(L).TryGetObject(L, idx, out object? o) && o is T typed) return typed;
        throw ArgError(L, idx, LuaTypeNames.Of(typeof(T)));
    }

    /// <summary>
    /// The managed object at idx, or null for anything else. The compiled bindings cast it to the exact
    /// type inline and fall back to <see cref="ToObject{T}"/> or <see cref="ToSelf{T}"/> (which report
    /// the error) only when that cast fails, so the common path has no generic type test.
    /// </summary>
    public static object? ObjectAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        // An object's userdata block starts with two ints, the magic number and the object's id.
        // The id is read only once the magic matches, so other userdata gives null.
        int* p = (int*)lua_touserdata(L, idx);
        return p[0] == LuaEnv.ObjectMagic ? LuaEnv.From(L).ObjectOf(p[1]) : null;
    }

    /// <summary>The object a member is called on, or the error of a call made with '.' instead of ':'.</summary>
    public static T ToSelf<T>(IntPtr L, string member) where T : class =>
        LuaEnv.From(L).TryGetObject(L, 1, out object? o) && o is T typed ? typed : throw WithoutObject(L, typeof(T), member);

    /// <summary>
    /// Tries a value stored directly in userdata first, then a boxed one held as an object. Either
    /// way the caller gets a copy, so changes to it do not reach the boxed object.
    /// </summary>
    public static T ToSelfStruct<T>(IntPtr L, string member) where T : unmanaged
    {
        if (LuaStructBox.TryRead(L, 1, out T value)) return value;
        if (LuaEnv.From(L).TryGetObject(L, 1, out object? o) && o is T boxed) return boxed;
        throw WithoutObject(L, typeof(T), member);
    }

    /// <summary>
    /// For structs that may contain references: LuaStructBox.TryRead is limited to unmanaged types,
    /// so only the boxed form is tried here.
    /// </summary>
    public static T ToSelfBoxed<T>(IntPtr L, string member) where T : struct =>
        LuaEnv.From(L).TryGetObject(L, 1, out object? o) && o is T v ? v : throw WithoutObject(L, typeof(T), member);

    /// <summary>
    /// Looks at index 1 because a call with ':' passes the object as the first argument; with '.',
    /// the first ordinary argument or nothing stands there, and its type goes into the message.
    /// </summary>
    public static LuaScriptException WithoutObject(IntPtr L, Type t, string member) =>
        new($"calling {LuaTypeNames.Of(t)}.{member} without its object (use ':' for methods: obj:{member}(...); the first value was {TypeName(L, 1)})");

    /// <summary>
    /// Unlike ToObject, nil gets no branch of its own, since a value type has no null to return.
    /// </summary>
    public static T ToStruct<T>(IntPtr L, int idx) where T : unmanaged
    {
        if (LuaStructBox.TryRead(L, idx, out T value)) return value;
        if (LuaEnv.From(L).TryGetObject(L, idx, out object? o) && o is T boxed) return boxed;
        throw ArgError(L, idx, LuaTypeNames.Of(typeof(T)));
    }

    /// <summary>
    /// A Lua function is wrapped in a delegate of type T; a managed delegate that went to Lua as an
    /// object comes back as the same instance.
    /// </summary>
    public static T? ToDelegate<T>(IntPtr L, int idx) where T : Delegate
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t == LUA_TFUNCTION) return LuaCallbacks.Create<T>(LuaEnv.From(L), L, idx);
        if (LuaEnv.From(L).TryGetObject(L, idx, out object? o) && o is T d) return d;
        throw ArgError(L, idx, "function");
    }

    public static Type? ToType(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        return LuaEnv.From(L).TryGetTypeTable(L, idx) ?? throw ArgError(L, idx, "type");
    }

    /// <summary>Any value, for parameters typed object: tables and functions travel as references and come back unchanged.</summary>
    public static object? ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL or LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                // Lua keeps integers and floats as separate subtypes, so 3.0 takes the double path
                // below although its value is whole.
                if (lua_isinteger(L, idx) != 0)
                {
                    long v = lua_tointegerx(L, idx, null);
                    return v is >= int.MinValue and <= int.MaxValue ? (int)v : v;
                }
                return lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return ReadString(L, idx);
            case LUA_TUSERDATA:
                // Struct userdata is tried before object userdata; if neither lookup knows the
                // block, it leaves the switch and becomes a reference.
                if (LuaStructBox.TryReadBoxed(L, idx, out object? s)) return s;
                if (LuaEnv.From(L).TryGetObject(L, idx, out object? o)) return o;
                break;
        }
        // Reached by tables, functions, threads, light userdata and unrecognised userdata.
        return new LuaRef(LuaEnv.From(L), L, idx);
    }

    /// <summary>
    /// Copies a table's sequence into a new array, but returns a managed array held by userdata as
    /// it is, so writes to that one are shared.
    /// </summary>
    public static T[] ToArray<T>(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TTABLE)
        {
            // The raw length ignores any __len metamethod. For a table with holes Lua may return
            // any border, so elements after a gap may be left out.
            int n = (int)lua_rawlen(L, idx);
            var result = new T[n];
            lua_checkstack(L, 2);
            for (int i = 0; i < n; i++)
            {
                // Lua sequences start at 1. The finally pops the element even when its conversion
                // throws, so the stack level is the same on each pass and a negative idx stays
                // right.
                lua_rawgeti(L, idx, i + 1);
                try { result[i] = LuaValue<T>.Read(L, lua_gettop(L)); }
                finally { Pop(L, 1); }
            }
            return result;
        }
        if (LuaEnv.From(L).TryGetObject(L, idx, out object? o) && o is T[] a) return a;
        throw ArgError(L, idx, "table");
    }

    /// <summary>
    /// A managed List&lt;T&gt; comes back as the same instance; a table or a managed array is
    /// copied into a new list, and ToArray reports anything else.
    /// </summary>
    public static List<T> ToList<T>(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE && LuaEnv.From(L).TryGetObject(L, idx, out object? o) && o is List<T> l) return l;
        return [.. ToArray<T>(L, idx)];
    }

    public static Dictionary<TKey, TValue> ToDictionary<TKey, TValue>(IntPtr L, int idx) where TKey : notnull
    {
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            if (LuaEnv.From(L).TryGetObject(L, idx, out object? o) && o is Dictionary<TKey, TValue> d) return d;
            throw ArgError(L, idx, "table");
        }
        var result = new Dictionary<TKey, TValue>();
        // The loop pushes values, which would shift a negative index, so it is made absolute: -1
        // with 5 values on the stack becomes 5.
        int table = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
        // Room for the key, the value and the copy of the key.
        lua_checkstack(L, 3);
        // A nil key tells lua_next to start at the first entry.
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            // The value is now at top and its key at top - 1. The finally drops the value and the
            // key's copy but keeps the key, which the next lua_next needs to continue.
            int top = lua_gettop(L);
            try
            {
                // Reading a number key as a string would convert it in place and break lua_next.
                lua_pushvalue(L, top - 1);
                TKey key = LuaValue<TKey>.Read(L, top + 1);
                // The indexer overwrites, so when two Lua keys read as the same TKey, such as 1
                // and "1" for string, the one visited later wins.
                result[key] = LuaValue<TValue>.Read(L, top);
            }
            finally { lua_settop(L, top - 1); }
        }
        return result;
    }

    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        if (s.Length <= MaxCachedLength && LuaEnv.From(L).TryPushCachedString(L, s)) return;
        // The worst case is 3 * (length + 1) bytes, so up to 340 chars (1023 bytes) are encoded on
        // the thread's stack without an allocation; 341 chars (1026) use an array.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 1024)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // For an empty span p is null, which Lua accepts with a length of 0 and pushes as an empty
        // string.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushByteArray(IntPtr L, byte[]? bytes)
    {
        if (bytes == null) lua_pushnil(L);
        else PushBytes(L, bytes);
    }

    public static void PushBool(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);
    public static void PushInt64(IntPtr L, long v) => lua_pushinteger(L, v);
    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);

    /// <summary>
    /// Picks the Lua form by runtime type. Strings, numbers and booleans go by value, byte[]
    /// becomes a Lua string, and a LuaRef puts back the Lua value it refers to.
    /// </summary>
    public static void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: PushBool(L, b); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaRef r: r.Push(L); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            // A char is pushed as its code, 'A' as 65. A ulong above long.MaxValue makes Convert
            // throw an OverflowException.
            case uint or short or ushort or byte or sbyte or ulong or char: lua_pushinteger(L, Convert.ToInt64(o)); return;
        }
        LuaEnv.From(L).PushObject(L, o);
    }

    /// <summary>Arrays reach Lua as new tables (a copy): scripts walk them with ipairs and #.</summary>
    public static void PushArray<T>(IntPtr L, T[]? values)
    {
        if (values == null) { lua_pushnil(L); return; }
        lua_checkstack(L, 3);
        lua_createtable(L, values.Length, 0);
        for (int i = 0; i < values.Length; i++)
        {
            // The element lies above the table, hence the index -2; lua_rawseti pops it, so the
            // finished table is on top after the loop.
            LuaValue<T>.Push(L, values[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    public static void PushStruct<T>(IntPtr L, T value) where T : unmanaged => LuaStructBox.Push(L, value);
}
