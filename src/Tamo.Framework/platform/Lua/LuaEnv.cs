using System.Collections.Concurrent;
using System.Text;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>
/// One Lua environment: a sandboxed Lua 5.4 state, the managed objects it holds, the metatables of the
/// bound types, the module loaders that serve <c>require</c>, and the built-in modules. Main thread only.
/// </summary>
[HiddenFromScripts]
public sealed unsafe class LuaEnv : IDisposable
{
    internal const int ObjectMagic = 0x7A4D0B1E;
    private const int LUA_GCSTEP = 5;

    private static LuaEnv?[] _envs = new LuaEnv?[8];
    private static readonly int _gcFunction = LuaFunctions.Register(CollectObject);
    private static readonly int _toStringFunction = LuaFunctions.Register(ObjectToString);
    private static readonly int _eqFunction = LuaFunctions.Register(ObjectEquals);
    private static readonly int _globalIndexFunction = LuaFunctions.Register(ResolveGlobal);
    private static readonly int _searcherFunction = LuaFunctions.Register(SearchLoaders);
    private static readonly int _logFunction = LuaFunctions.Register(LogLine);
    private static readonly int _lenFunction = LuaFunctions.Register(CollectionLength);
    private static readonly int _pairsFunction = LuaFunctions.Register(CollectionPairs);
    private static readonly int _loadFunction = LuaFunctions.Register(LuaTextLoader.Load);

    private readonly int _id;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private IntPtr _L;
    private int _entries;
    private bool _disposePending;
    private readonly List<object?> _objects = [null];
    private readonly List<int> _userdataCount = [0];
    private readonly Stack<int> _freeHandles = new();
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private readonly int _userdataCacheRef;
    private readonly int _typeIdsRef;
    private readonly int _tracebackRef;
    private readonly int _preloadRef;
    private int[] _metatableRefs = new int[64];
    private int[] _typeTableRefs = new int[64];
    private readonly List<(string Source, Func<string, byte[]?> Loader, Func<string, string> ScriptName)> _loaders = [];
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly ConcurrentQueue<Action> _posted = new();

    // The callback made of each Lua function, by the function's address and the callback type: the same
    // function passed again is the same delegate, so removing it from a C# event finds it. An entry lives
    // while its delegate does, and the delegate holds the function, so an address is never reused meanwhile.
    internal readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> Callbacks = [];
    private readonly List<(IntPtr, Type)> _deadCallbacks = [];

    // Recently pushed short strings, by object identity, each held in a registry slot: pushing the
    // same managed string again is a registry read instead of an encode and an intern lookup.
    private const int PushCacheSize = 256;
    private readonly string?[] _pushedStrings = new string?[PushCacheSize];
    private readonly int[] _pushedRefs = new int[PushCacheSize];

    public LuaEnv()
    {
        LuaFunctions.EnsureNative();
        _L = luaL_newstate();
        if (_L == IntPtr.Zero) throw new InvalidOperationException("could not create a Lua state");
        _id = Claim(this);
        ExtraSpace(_L) = _id;
        luaL_openlibs(_L);

        lua_createtable(_L, 0, 0);
        lua_createtable(_L, 0, 1);
        PushText(_L, "v");
        SetField(_L, -2, "__mode");
        lua_setmetatable(_L, -2);
        _userdataCacheRef = luaL_ref(_L, LUA_REGISTRYINDEX);
        lua_createtable(_L, 0, 0);
        _typeIdsRef = luaL_ref(_L, LUA_REGISTRYINDEX);

        GetGlobalRaw(_L, "debug");
        GetField(_L, -1, "traceback");
        _tracebackRef = luaL_ref(_L, LUA_REGISTRYINDEX);
        Pop(_L, 1);
        GetGlobalRaw(_L, "package");
        GetField(_L, -1, "preload");
        _preloadRef = luaL_ref(_L, LUA_REGISTRYINDEX);
        Pop(_L, 1);

        InstallSandbox();
    }

    /// <summary>True once disposed, and while a dispose waits for the Lua code on the stack to return.</summary>
    public bool IsDisposed => _L == IntPtr.Zero || _disposePending;

    /// <summary>Whether managed code may call into this environment now: it lives, and this is its thread.</summary>
    internal bool CanEnter(out string? refusal)
    {
        refusal = IsDisposed ? "the Lua environment is disposed"
            : Environment.CurrentManagedThreadId != _mainThread ? "Lua is called from a thread other than the main thread"
            : null;
        return refusal == null;
    }

    /// <summary>Brackets a call from managed code into Lua, so a dispose requested meanwhile waits for it to return.</summary>
    internal void Enter() => _entries++;

    internal void Exit()
    {
        if (--_entries == 0 && _disposePending)
        {
            _disposePending = false;
            Close();
        }
    }

    internal IntPtr State => _L;

    /// <summary>Registry slots held by managed references to Lua values (callbacks, tables) and not yet freed.</summary>
    internal int HeldReferences;

    /// <summary>Managed objects that Lua holds userdata of.</summary>
    internal int ObjectHandles => _handles.Count;

    /// <summary>Whether the calling thread is not the one Lua runs on.</summary>
    internal bool IsOtherThread => Environment.CurrentManagedThreadId != _mainThread;

    /// <summary>Queues work for the main thread: a Lua callback that another thread called.</summary>
    internal void Post(Action call) => _posted.Enqueue(call);

    /// <summary>Runs the Lua callbacks that other threads called since the last time, in the order they were called; once per frame.</summary>
    public void RunPosted()
    {
        while (!IsDisposed && _posted.TryDequeue(out Action? call)) call();
    }

    /// <summary>The state to call Lua on: the running coroutine's while Lua is calling us, else the main one.</summary>
    internal IntPtr CallState
    {
        get
        {
            IntPtr current = LuaFunctions.Current;
            return current != IntPtr.Zero && ExtraSpace(current) == _id ? current : _L;
        }
    }

    internal static LuaEnv From(IntPtr L) => _envs[ExtraSpace(L)] ?? throw new InvalidOperationException("the Lua environment is gone");

    /// <summary>Runs a text chunk and returns its results. Errors come back as <see cref="LuaScriptException"/> with the Lua traceback.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoBuffer(byte[] chunk, string chunkName)
    {
        IntPtr L = CheckedState();
        int top = lua_gettop(L);
        PushTraceback(L);
        Enter();
        try
        {
            if (!Load(L, chunk, chunkName, out string? error) || PCall(L, 0, LUA_MULTRET, top + 1) != LUA_OK)
            {
                string message = error ?? ErrorText(L, -1);
                lua_settop(L, top);
                throw new LuaScriptException(message);
            }
            var results = new object?[lua_gettop(L) - top - 1];
            for (int i = 0; i < results.Length; i++) results[i] = LuaMarshal.ToAny(L, top + 2 + i);
            lua_settop(L, top);
            return results;
        }
        finally
        {
            Exit();
        }
    }

    public void SetGlobal(string name, object? value)
    {
        IntPtr L = CheckedState();
        LuaMarshal.PushObject(L, value);
        fixed (byte* n = CName(name, stackalloc byte[MaxStackName])) lua_setglobal(L, n);
    }

    public object? GetGlobal(string name)
    {
        IntPtr L = CheckedState();
        fixed (byte* n = CName(name, stackalloc byte[MaxStackName])) lua_getglobal(L, n);
        try { return LuaMarshal.ToAny(L, -1); }
        finally { Pop(L, 1); }
    }

    /// <summary>Registers a built-in module: <c>require(name)</c> calls the opener, which leaves the module on the stack.</summary>
    internal void RegisterModule(string name, int openerFunctionId)
    {
        IntPtr L = CheckedState();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preloadRef);
        LuaFunctions.Push(L, openerFunctionId);
        SetField(L, -2, name);
        Pop(L, 1);
    }

    /// <summary>
    /// Adds a module loader that <c>require</c> consults after the built-in modules, in the order added.
    /// Errors and tracebacks name a module's script by <paramref name="scriptName"/> (a file path on disk,
    /// say); by default by its path in the bundles, "a.b" as "a/b.lua".
    /// </summary>
    public void AddLoader(string source, Func<string, byte[]?> loader, Func<string, string>? scriptName = null) =>
        _loaders.Add((source, loader, scriptName ?? ModulePath));

    /// <summary>The script path of a module in the Lua bundles: "start.start" is "start/start.lua".</summary>
    public static string ModulePath(string moduleName) => moduleName.Replace('.', '/') + ".lua";

    /// <summary>The periodic tick: frees what managed code let go of and runs a step of the collector.</summary>
    public void Tick()
    {
        if (IsDisposed) return;
        RunPosted();
        while (_releaseQueue.TryDequeue(out int r))
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, r);
            HeldReferences--;
        }
        foreach (var (key, weak) in Callbacks)
            if (!weak.TryGetTarget(out _)) _deadCallbacks.Add(key);
        foreach (var key in _deadCallbacks) Callbacks.Remove(key);
        _deadCallbacks.Clear();
        lua_gc(_L, LUA_GCSTEP, 0);
    }

    /// <summary>Closes the environment; asked for while Lua code runs (a script restarting the game), it closes once that code returns.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        if (_entries > 0)
        {
            _disposePending = true;
            return;
        }
        Close();
    }

    private void Close()
    {
        lua_close(_L);
        _L = IntPtr.Zero;
        _envs[_id] = null;
        _objects.Clear();
        _handles.Clear();
        _loaders.Clear();
        Callbacks.Clear();
        _posted.Clear();
    }

    internal void ReleaseLater(int r) => _releaseQueue.Enqueue(r);

    internal bool TryPushCachedString(IntPtr L, string s)
    {
        int slot = (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(s) & 0x7FFFFFFF) % PushCacheSize;
        if (ReferenceEquals(_pushedStrings[slot], s))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _pushedRefs[slot]);
            return true;
        }
        if (_pushedStrings[slot] != null) luaL_unref(L, LUA_REGISTRYINDEX, _pushedRefs[slot]);
        _pushedStrings[slot] = null;
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        byte* buf = stackalloc byte[max];
        int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
        lua_pushlstring(L, buf, (nuint)n);
        lua_pushvalue(L, -1);
        _pushedRefs[slot] = luaL_ref(L, LUA_REGISTRYINDEX);
        _pushedStrings[slot] = s;
        return true;
    }

    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    internal static string ErrorText(IntPtr L, int idx) =>
        lua_type(L, idx) is LUA_TSTRING or LUA_TNUMBER ? LuaMarshal.ReadString(L, idx) : LuaMarshal.ToAny(L, idx)?.ToString() ?? "(error object is not a string)";

    private IntPtr CheckedState() => CanEnter(out string? refusal) ? CallState : throw new InvalidOperationException(refusal);

    // --- managed objects ---

    internal void PushObject(IntPtr L, object o)
    {
        if (!_handles.TryGetValue(o, out int h))
        {
            h = _freeHandles.Count > 0 ? _freeHandles.Pop() : NewSlot();
            _objects[h] = o;
            _handles[o] = h;
        }
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataCacheRef);
        if (lua_rawgeti(L, -1, h) == LUA_TUSERDATA)
        {
            lua_rotate(L, -2, 1);
            Pop(L, 1);
            return;
        }
        Pop(L, 1);
        int* p = (int*)lua_newuserdatauv(L, 8, 0);
        p[0] = ObjectMagic;
        p[1] = h;
        _userdataCount[h]++;
        SetMetatable(L, LuaBindings.ForObject(o.GetType()).Id);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, h);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    internal bool TryGetObject(IntPtr L, int idx, out object? o)
    {
        o = null;
        if (lua_type(L, idx) != LUA_TUSERDATA) return false;
        int* p = (int*)lua_touserdata(L, idx);
        if (p[0] != ObjectMagic) return false;
        o = _objects[p[1]];
        return true;
    }

    internal object? ObjectOf(int handle) => _objects[handle];

    private int NewSlot()
    {
        _objects.Add(null);
        _userdataCount.Add(0);
        return _objects.Count - 1;
    }

    private static int CollectObject(IntPtr L)
    {
        int* p = (int*)lua_touserdata(L, 1);
        if (p == null || p[0] != ObjectMagic) return 0;
        LuaEnv env = From(L);
        int h = p[1];
        p[0] = 0;
        // A new userdata for the same object can exist while an old one waits for its finaliser.
        if (--env._userdataCount[h] > 0) return 0;
        if (env._objects[h] is { } o) env._handles.Remove(o);
        env._objects[h] = null;
        env._freeHandles.Push(h);
        return 0;
    }

    private static int ObjectToString(IntPtr L)
    {
        object? o = LuaMarshal.ToAny(L, 1);
        LuaMarshal.PushString(L, o?.ToString() ?? "nil");
        return 1;
    }

    private static int ObjectEquals(IntPtr L)
    {
        object? a = LuaMarshal.ToAny(L, 1), b = LuaMarshal.ToAny(L, 2);
        lua_pushboolean(L, ReferenceEquals(a, b) || (a is ValueType && Equals(a, b)) ? 1 : 0);
        return 1;
    }

    private static int CollectionLength(IntPtr L)
    {
        lua_pushinteger(L, LuaMarshal.ToAny(L, 1) is System.Collections.ICollection c ? c.Count : 0);
        return 1;
    }

    /// <summary>pairs() over a managed list or map walks a snapshot: lists by 1-based index, maps by key.</summary>
    private static int CollectionPairs(IntPtr L)
    {
        object? o = LuaMarshal.ToAny(L, 1);
        GetGlobalRaw(L, "next");
        lua_createtable(L, 0, 0);
        if (o is System.Collections.IDictionary map)
        {
            foreach (System.Collections.DictionaryEntry e in map)
            {
                LuaMarshal.PushObject(L, e.Key);
                LuaMarshal.PushObject(L, e.Value);
                lua_rawset(L, -3);
            }
        }
        else if (o is System.Collections.IList list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                LuaMarshal.PushObject(L, list[i]);
                lua_rawseti(L, -2, i + 1);
            }
        }
        lua_pushnil(L);
        return 3;
    }

    // --- bound types ---

    internal void SetMetatable(IntPtr L, int typeId)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableRef(typeId));
        lua_setmetatable(L, -2);
    }

    private int MetatableRef(int typeId)
    {
        if (typeId >= _metatableRefs.Length) Array.Resize(ref _metatableRefs, Math.Max(typeId + 1, _metatableRefs.Length * 2));
        if (_metatableRefs[typeId] != 0) return _metatableRefs[typeId];
        LuaTypeBinding b = LuaBindings.Get(typeId);
        IntPtr L = _L;
        lua_checkstack(L, 8);
        lua_createtable(L, 0, 8);
        PushMembers(L, b.Methods, b.Getters, b.Name);
        tamolua_pushindexer(L, 0);
        SetField(L, -2, "__index");
        PushMembers(L, null, b.Setters, b.Name);
        tamolua_pushindexer(L, 1);
        SetField(L, -2, "__newindex");
        if (!b.IsStruct)
        {
            LuaFunctions.Push(L, _gcFunction);
            SetField(L, -2, "__gc");
        }
        LuaFunctions.Push(L, _toStringFunction);
        SetField(L, -2, "__tostring");
        LuaFunctions.Push(L, _eqFunction);
        SetField(L, -2, "__eq");
        foreach (var (meta, id) in b.Metamethods)
        {
            LuaFunctions.Push(L, id);
            SetField(L, -2, meta);
        }
        if (typeof(System.Collections.ICollection).IsAssignableFrom(b.Type))
        {
            LuaFunctions.Push(L, _lenFunction);
            SetField(L, -2, "__len");
            LuaFunctions.Push(L, _pairsFunction);
            SetField(L, -2, "__pairs");
        }
        PushText(L, b.Name);
        SetField(L, -2, "__name");
        PushText(L, b.Name);
        SetField(L, -2, "__metatable");
        return _metatableRefs[typeId] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void PushMembers(IntPtr L, Dictionary<string, int>? methods, Dictionary<string, int> accessors, string typeName)
    {
        lua_createtable(L, 0, (methods?.Count ?? 0) + accessors.Count);
        foreach (var (name, id) in accessors)
        {
            lua_pushinteger(L, id);
            SetField(L, -2, name);
        }
        if (methods != null)
            foreach (var (name, id) in methods)
            {
                LuaFunctions.Push(L, id);
                SetField(L, -2, name);
            }
        PushText(L, typeName);
    }

    /// <summary>Pushes the table scripts use for a type: its static members, constructor (call it), and enum names and values.</summary>
    internal void PushTypeTable(IntPtr L, Type t)
    {
        LuaTypeBinding b = LuaBindings.For(t);
        if (b.Id >= _typeTableRefs.Length) Array.Resize(ref _typeTableRefs, Math.Max(b.Id + 1, _typeTableRefs.Length * 2));
        if (_typeTableRefs[b.Id] != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _typeTableRefs[b.Id]);
            return;
        }
        lua_checkstack(L, 8);
        lua_createtable(L, 0, 0);
        if (t.IsEnum)
        {
            foreach (object v in Enum.GetValues(t))
            {
                string name = Enum.GetName(t, v)!;
                long n = Convert.ToInt64(v);
                lua_pushinteger(L, n);
                SetField(L, -2, name);
                lua_pushinteger(L, n);
                PushText(L, name);
                lua_rawset(L, -3);
            }
        }
        foreach (Type nested in t.GetNestedTypes().Where(LuaExposure.IsExposed))
        {
            PushTypeTable(L, nested);
            SetField(L, -2, nested.Name);
        }
        lua_createtable(L, 0, 4);
        PushMembers(L, b.StaticMethods, b.StaticGetters, b.Name);
        tamolua_pushindexer(L, 0);
        SetField(L, -2, "__index");
        PushMembers(L, null, b.StaticSetters, b.Name);
        tamolua_pushindexer(L, 1);
        SetField(L, -2, "__newindex");
        if (b.Constructor >= 0)
        {
            LuaFunctions.Push(L, b.Constructor);
            SetField(L, -2, "__call");
        }
        PushText(L, "type " + b.Name);
        SetField(L, -2, "__metatable");
        lua_setmetatable(L, -2);

        lua_rawgeti(L, LUA_REGISTRYINDEX, _typeIdsRef);
        lua_pushvalue(L, -2);
        lua_pushinteger(L, b.Id);
        lua_rawset(L, -3);
        Pop(L, 1);
        lua_pushvalue(L, -1);
        _typeTableRefs[b.Id] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal Type? TryGetTypeTable(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _typeIdsRef);
        lua_pushvalue(L, idx < 0 ? idx - 1 : idx);
        bool found = lua_rawget(L, -2) == LUA_TNUMBER;
        Type? t = found ? LuaBindings.Get((int)lua_tointegerx(L, -1, null)).Type : null;
        Pop(L, 2);
        return t;
    }

    private static int ResolveGlobal(IntPtr L)
    {
        if (lua_type(L, 2) != LUA_TSTRING) return 0;
        Type? t = LuaBindings.GlobalType(LuaMarshal.ReadString(L, 2));
        if (t == null) return 0;
        LuaEnv env = From(L);
        env.PushTypeTable(L, t);
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
        return 1;
    }

    // --- module loading and the sandbox ---

    private static int SearchLoaders(IntPtr L)
    {
        string name = LuaMarshal.ToStr(L, 1) ?? "";
        LuaEnv env = From(L);
        foreach (var (source, loader, scriptName) in env._loaders)
        {
            byte[]? bytes = loader(name);
            if (bytes == null) continue;
            if (!Load(L, bytes, "@" + scriptName(name), out string? error))
                throw new LuaScriptException($"error loading module '{name}' from {source}: {error}");
            LuaMarshal.PushString(L, source);
            return 2;
        }
        LuaMarshal.PushString(L, $"\n\tno module '{name}' in {string.Join(", ", env._loaders.Select(l => l.Source).DefaultIfEmpty("any loader"))}");
        return 1;
    }

    /// <summary>
    /// The one way a chunk enters the state (scripts' load, require, the host's own chunks): text only,
    /// since a crafted binary chunk crashes the interpreter. A refused binary chunk is logged.
    /// </summary>
    internal static bool Load(IntPtr L, byte[] chunk, string chunkName, out string? error)
    {
        int status;
        fixed (byte* c = chunk)
        fixed (byte* n = Utf8(chunkName))
        fixed (byte* mode = "t\0"u8)
            status = luaL_loadbufferx(L, c, (nuint)chunk.Length, n, mode);
        if (status == LUA_OK) { error = null; return true; }
        error = ErrorText(L, -1);
        Pop(L, 1);
        if (LuaTextLoader.IsBinary(chunk))
            GameDebug.LogError?.Invoke($"binary Lua chunk refused ({chunkName.TrimStart('@', '=')}): {error}");
        return false;
    }

    private static int LogLine(IntPtr L)
    {
        string line = LuaMarshal.ToStr(L, 1) ?? "";
        GameDebug.Log?.Invoke(line);
        TerminalEcho.Print(line);
        return 0;
    }

    // The scripts come from downloaded bundles: they get no files, processes, native libraries or
    // binary chunks, and only the time functions of os. The state's own load is replaced before any
    // script runs and nothing keeps it, so no loader that takes binary chunks is left to find; getinfo
    // hands out no function values (it runs a level below its caller, hence the +1).
    private const string Sandbox = """
        local log, searcher, globalIndex, textload = ...
        local time, clock, date, difftime = os.time, os.clock, os.date, os.difftime
        os = { time = time, clock = clock, date = date, difftime = difftime }
        io = nil
        dofile = nil
        loadfile = nil
        load = textload
        local traceback, rawgetinfo = debug.traceback, debug.getinfo
        local type, mathtype, gsub, error, running = type, math.type, string.gsub, error, coroutine.running
        local function getinfo(a, b, c)
            local thread, what, options = nil, a, b
            if type(a) == "thread" then thread, what, options = a, b, c end
            if options == nil then
                options = "lnSrtu"
            elseif type(options) == "string" then
                options = gsub(options, "f", "")
            else
                error("bad argument to 'getinfo' (string expected)", 2)
            end
            if (thread == nil or thread == running()) and mathtype(what) == "integer" and what >= 0 then what = what + 1 end
            local info
            if thread then info = rawgetinfo(thread, what, options) else info = rawgetinfo(what, options) end
            if info then info.func = nil end
            return info
        end
        debug = { traceback = traceback, getinfo = getinfo }
        package.loadlib = nil
        package.cpath = ""
        package.path = ""
        package.searchpath = nil
        package.searchers = { package.searchers[1], searcher }
        package.loaded.os, package.loaded.io, package.loaded.debug = os, nil, debug
        local concat, pack, tostring = table.concat, table.pack, tostring
        print = function(...)
            local t = pack(...)
            for i = 1, t.n do t[i] = tostring(t[i]) end
            log(concat(t, "\t", 1, t.n))
        end
        setmetatable(_G, { __index = globalIndex })
        """;

    private void InstallSandbox()
    {
        IntPtr L = _L;
        if (!Load(L, Encoding.UTF8.GetBytes(Sandbox), "=sandbox", out string? error))
            throw new InvalidOperationException(error);
        LuaFunctions.Push(L, _logFunction);
        LuaFunctions.Push(L, _searcherFunction);
        LuaFunctions.Push(L, _globalIndexFunction);
        LuaFunctions.Push(L, _loadFunction);
        if (PCall(L, 4, 0, 0) != LUA_OK)
        {
            string message = ErrorText(L, -1);
            Pop(L, 1);
            throw new InvalidOperationException(message);
        }
    }

    private static int Claim(LuaEnv env)
    {
        lock (typeof(LuaEnv))
        {
            for (int i = 1; i < _envs.Length; i++)
                if (_envs[i] == null) { _envs[i] = env; return i; }
            int id = _envs.Length;
            Array.Resize(ref _envs, id * 2);
            _envs[id] = env;
            return id;
        }
    }

    // Global names are short: they are encoded on the stack, so reading one from managed code allocates nothing for it.
    private const int MaxStackName = 128;

    /// <summary>The zero-terminated UTF-8 form of a name, in <paramref name="stack"/> when it fits.</summary>
    private static Span<byte> CName(string s, Span<byte> stack)
    {
        if (Encoding.UTF8.GetMaxByteCount(s.Length) >= stack.Length) return Utf8(s);
        int n = Encoding.UTF8.GetBytes(s, stack);
        stack[n] = 0;
        return stack[..(n + 1)];
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private static void PushText(IntPtr L, string s) => LuaMarshal.PushString(L, s);

    private static void SetField(IntPtr L, int idx, string k)
    {
        fixed (byte* p = Utf8(k)) lua_setfield(L, idx, p);
    }

    private static void GetField(IntPtr L, int idx, string k)
    {
        fixed (byte* p = Utf8(k)) lua_getfield(L, idx, p);
    }

    private static void GetGlobalRaw(IntPtr L, string k)
    {
        fixed (byte* p = Utf8(k)) lua_getglobal(L, p);
    }
}
