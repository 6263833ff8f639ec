/*
 * Binds the Lua library and the tamolua shim through pointers and plain numbers, so arguments and
 * results mostly travel on the Lua stack. An import may suppress the GC transition only if it is
 * short and cannot call back into managed code; one that may run a script, a metamethod or a
 * finaliser has to keep it. LuaFunctions.EnsureNative fills TamoLuaApi and passes it to
 * tamolua_init, and functions pushed by id through the shim come back through the Dispatch
 * pointer.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tamo.Framework;

/// <summary>
/// The Lua C API calls of the binding layer's hot paths, declared blittable so no call marshals.
/// Calls that cannot run a collection (and so cannot reach a __gc metamethod in managed code) skip
/// the GC transition.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// EnsureNative loads the library by this name too. Both must resolve to the same copy, or the
    /// shim would work with the functions of another Lua.
    /// </summary>
    private const string Lib = "lua54";
    private const string Shim = "tamolua";

    /// <summary>
    /// Follows lua.h, where it is -LUAI_MAXSTACK - 1000, here -1001000; a Lua built with another
    /// stack limit needs another value.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    /// <summary>
    /// The registry's integer key under which Lua keeps the table of globals.
    /// </summary>
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// As nresults, keeps all of a call's results instead of cutting or padding them to a fixed
    /// count.
    /// </summary>
    public const int LUA_MULTRET = -1;
    public const int LUA_OK = 0;

    /// <summary>
    /// Tag of an index above the top, a missing argument, as opposed to an explicit nil. The tags
    /// must equal those in lua.h.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// Upvalues lie just below the registry index, so the first is -1001001. They are valid only
    /// inside the running C closure.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>
    /// Also the absolute index of the top value; 0 means an empty stack.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    // Only ever lowers the stack over values this layer pushed (never to-be-closed ones): no allocation.
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int idx);

    /// <summary>
    /// Tests the subtype and converts nothing: 3 passes, 3.0 and "3" do not.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 on failure, so pass isnum unless the type is already known; it may be null. The
    /// stack value stays unchanged, even when a string is converted.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// Only nil and false give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int idx);

    /// <summary>
    /// Null for anything but userdata. The block does not move, but it lives only as long as Lua
    /// can reach the value.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_touserdata(IntPtr L, int idx);

    // Converts numbers in place, which allocates: keep the transition.
    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>lua_tolstring for a value known to be a string, which only reads it.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* lua_tolstring_string(IntPtr L, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    /// <summary>
    /// Copies len bytes, zeros included, so the buffer may be freed or reused straight after the
    /// call.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Raw access runs no __index metamethod, which is why the transition can be skipped.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int idx, long n);

    /// <summary>
    /// Replaces the key on top of the stack with the value found.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawget(IntPtr L, int idx);

    /// <summary>
    /// Pops the value it stores. The table may have to grow, so this one keeps the transition.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void lua_rawseti(IntPtr L, int idx, long n);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(IntPtr L, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and its value; at the end it returns 0 and pushes
    /// nothing. The key must stay unchanged between calls.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int lua_next(IntPtr L, int idx);

    /// <summary>
    /// Bytes for a string, a border for a table, the block size for userdata; never calls __len.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_rawlen(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    /// <summary>
    /// Pops the metatable. Lua marks the object for finalisation only if __gc is already set in it
    /// at this moment.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_topointer(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);

    /// <summary>
    /// Runs script code, which can call managed functions again. The function and its arguments are
    /// popped; on failure a single error value takes their place.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [LibraryImport(Lib)]
    public static partial void lua_setglobal(IntPtr L, byte* name);

    [LibraryImport(Lib)]
    public static partial int lua_getglobal(IntPtr L, byte* name);

    [LibraryImport(Lib)]
    public static partial void lua_setfield(IntPtr L, int idx, byte* k);

    [LibraryImport(Lib)]
    public static partial int lua_getfield(IntPtr L, int idx, byte* k);

    /// <summary>
    /// Pops the value and stores it in table t under the integer it returns, which keeps the value
    /// alive until luaL_unref.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int luaL_ref(IntPtr L, int t);

    /// <summary>
    /// Frees the number for reuse: a later luaL_ref may return it for another value, so it must not
    /// be used again.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// Pops the new value and returns the upvalue's name; for an n out of range it returns null and
    /// pops nothing.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    /// <summary>
    /// Only compiles: it pushes the chunk as a function, or an error message when the result is not
    /// LUA_OK.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib)]
    public static partial IntPtr luaL_newstate();

    [LibraryImport(Lib)]
    public static partial void luaL_openlibs(IntPtr L);

    /// <summary>
    /// Runs the pending __gc finalisers, which can enter managed code. L and its threads are
    /// invalid afterwards.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void lua_close(IntPtr L);

    // Grows the stack with the plain allocator; a collection it may force is an emergency one, which
    // runs no finalisers, so no __gc can reach managed code.
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_checkstack(IntPtr L, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_copy(IntPtr L, int fromidx, int toidx);

    /// <summary>
    /// A positive n turns the values from idx to the top towards the top: n = 1 moves the top value
    /// down to idx.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int idx, int n);

    [LibraryImport(Lib)]
    public static partial int lua_gc(IntPtr L, int what, int arg);

    [LibraryImport(Shim)]
    public static partial void tamolua_init(TamoLuaApi* api);

    /// <summary>
    /// The id is one that LuaFunctions.Register returned; Dispatch uses it as an index into the
    /// function table.
    /// </summary>
    [LibraryImport(Shim)]
    public static partial void tamolua_pushfunction(IntPtr L, int id);

    [LibraryImport(Shim)]
    public static partial void tamolua_pushindexer(IntPtr L, int writable);

    /// <summary>
    /// A negative index names the new top: Pop(L, 1) sets it to -2, the value below the present
    /// top, and Pop(L, 0) changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// There is no continuation, so the called code cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The per-state slot Lua keeps in front of every thread; new threads copy the main one's.</summary>
    public static ref int ExtraSpace(IntPtr L) => ref Unsafe.AsRef<int>((void*)(L - IntPtr.Size));

    /// <summary>
    /// Native code reads this by position, so the order and types of the fields must match the C
    /// struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TamoLuaApi
    {
        /// <summary>
        /// Dispatch catches exceptions and returns -1 with the message on the Lua stack, so none
        /// unwinds into native frames.
        /// </summary>
        public delegate* unmanaged[Cdecl]<IntPtr, int, int> Dispatch;
        public IntPtr Error;
        public IntPtr ToIntegerX;
        public IntPtr PushCClosure;
        public IntPtr PushInteger;
        public IntPtr RawGet;
        public IntPtr PushValue;
        public IntPtr SetTop;
        public IntPtr Type;
        public IntPtr PushFString;
        public IntPtr ToLString;
    }
}
