using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tamo.Framework;

/// <summary>A managed function that Lua calls; it returns its result count. Throwing raises a Lua error.</summary>
internal delegate int LuaCFunction(IntPtr L);

/// <summary>
/// The process-wide table of managed functions Lua can call. Lua holds only an id in a native
/// closure (see native/tamolua.c), so no managed delegate is ever handed to native code and none can
/// be collected under it.
/// </summary>
internal static unsafe class LuaFunctions
{
    private static LuaCFunction[] _functions = new LuaCFunction[256];
    private static int _count;
    private static bool _initialised;

    /// <summary>The state of the innermost call from Lua: a coroutine's own state while one runs. Lua runs on the main thread only.</summary>
    private static IntPtr _current;

    public static IntPtr Current => _current;

    public static int Register(LuaCFunction fn)
    {
        lock (typeof(LuaFunctions))
        {
            if (_count == _functions.Length)
                Array.Resize(ref _functions, _count * 2);
            _functions[_count] = fn;
            return _count++;
        }
    }

    /// <summary>
    /// Registers a function that is compiled on its first call and then takes the place of the stub, so a type's
    /// members cost nothing until a script calls them and nothing extra after.
    /// </summary>
    public static int RegisterLazy(Func<LuaCFunction> compile)
    {
        int id = -1;
        bool pending = true;
        id = Register(L =>
        {
            var fn = compile();
            lock (typeof(LuaFunctions))
            {
                _functions[id] = fn;
                if (pending) _pending--;
                pending = false;
            }
            return fn(L);
        });
        lock (typeof(LuaFunctions)) _pending++;
        return id;
    }

    private static int _pending;

    /// <summary>Registered functions not compiled yet (tests watch that binding a type compiles nothing before a call).</summary>
    public static int PendingCount { get { lock (typeof(LuaFunctions)) return _pending; } }

    public static void Push(IntPtr L, int id) => LuaNative.tamolua_pushfunction(L, id);

    public static void EnsureNative()
    {
        if (_initialised) return;
        lock (typeof(LuaFunctions))
        {
            if (_initialised) return;
            IntPtr lib = NativeLibrary.Load("lua54", typeof(LuaFunctions).Assembly, null);
            var api = new LuaNative.TamoLuaApi
            {
                Dispatch = &Dispatch,
                Error = NativeLibrary.GetExport(lib, "lua_error"),
                ToIntegerX = NativeLibrary.GetExport(lib, "lua_tointegerx"),
                PushCClosure = NativeLibrary.GetExport(lib, "lua_pushcclosure"),
                PushInteger = NativeLibrary.GetExport(lib, "lua_pushinteger"),
                RawGet = NativeLibrary.GetExport(lib, "lua_rawget"),
                PushValue = NativeLibrary.GetExport(lib, "lua_pushvalue"),
                SetTop = NativeLibrary.GetExport(lib, "lua_settop"),
                Type = NativeLibrary.GetExport(lib, "lua_type"),
                PushFString = NativeLibrary.GetExport(lib, "lua_pushfstring"),
                ToLString = NativeLibrary.GetExport(lib, "lua_tolstring"),
            };
            LuaNative.tamolua_init(&api);
            _initialised = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L, int id)
    {
        IntPtr previous = _current;
        _current = L;
        try
        {
            return _functions[id](L);
        }
        catch (Exception e)
        {
            LuaMarshal.PushString(L, LuaScriptException.Describe(e));
            return -1;
        }
        finally
        {
            _current = previous;
        }
    }
}
