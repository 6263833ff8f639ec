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
    /// Registers a function that is compiled on its first call (or ahead of it, see <see cref="CompileAhead"/>) and
    /// then takes the place of the stub, so a type's members cost nothing until a script calls them and nothing
    /// extra after.
    /// </summary>
    public static int RegisterLazy(Func<LuaCFunction> compile)
    {
        var thunk = new LazyThunk(compile);
        lock (typeof(LuaFunctions))
        {
            int id = Register(thunk.Call);
            thunk.Id = id;
            if (_lazy.Length < _functions.Length) Array.Resize(ref _lazy, _functions.Length);
            _lazy[id] = thunk;
            return id;
        }
    }

    /// <summary>
    /// Compiles the functions registered in [<paramref name="from"/>, <paramref name="to"/>) that are still waiting,
    /// on a pool thread. Compiling builds and compiles expression trees only, so it is safe beside the main thread;
    /// a call that comes first compiles (or waits for) its own function.
    /// </summary>
    public static void CompileAhead(int from, int to)
    {
        LazyThunk?[] thunks;
        lock (typeof(LuaFunctions)) thunks = _lazy[from..Math.Min(to, _count)];
        Task.Run(() =>
        {
            foreach (var thunk in thunks)
            {
                try { thunk?.Ensure(); }
                catch (Exception) { /* the script's own call reports it */ }
            }
        });
    }

    /// <summary>Functions registered so far; the next one gets this id.</summary>
    public static int Count { get { lock (typeof(LuaFunctions)) return _count; } }

    private static LazyThunk?[] _lazy = new LazyThunk?[256];

    /// <summary>Whether the function is compiled (tests watch that binding a type compiles nothing before a call).</summary>
    public static bool IsCompiled(int id)
    {
        lock (typeof(LuaFunctions)) return id < _lazy.Length ? _lazy[id] == null : id < _count;
    }

    private sealed class LazyThunk(Func<LuaCFunction> compile)
    {
        private readonly Lazy<LuaCFunction> _compiled = new(compile, LazyThreadSafetyMode.ExecutionAndPublication);
        private bool _installed;
        public int Id;

        public int Call(IntPtr L) => Ensure()(L);

        public LuaCFunction Ensure()
        {
            var fn = _compiled.Value;
            lock (typeof(LuaFunctions))
            {
                if (!_installed)
                {
                    _installed = true;
                    _functions[Id] = fn;
                    _lazy[Id] = null;
                }
            }
            return fn;
        }
    }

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
