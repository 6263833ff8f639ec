namespace Tamo.Framework;

/// <summary>The process-wide registry of bound types; bindings are compiled on first use and shared by every environment.</summary>
internal static class LuaBindings
{
    private static readonly List<LuaTypeBinding> _byId = [];
    private static readonly Dictionary<Type, LuaTypeBinding> _byType = [];
    private static readonly Dictionary<Type, LuaTypeBinding> _forRuntimeType = [];
    private static Dictionary<string, Type>? _globalNames;

    public static LuaTypeBinding Get(int id) => _byId[id];

    private static int _warmedUp;

    /// <summary>
    /// Compiles a few sample thunks on a pool thread, once per process, so the expression compiler's own code is
    /// compiled before the first script binds a type on the main thread (that first compile alone is tens of ms).
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) == 1) return;
        Task.Run(static () =>
        {
            try
            {
                _ = (LuaValue<int>.Read, LuaValue<int>.Push, LuaValue<double>.Read, LuaValue<float>.Push, LuaValue<bool>.Read, LuaValue<string>.Read, LuaValue<string>.Push);
                LuaTypeBinding.WarmUp();
            }
            catch (Exception e)
            {
                // Only time is lost: the first script pays for the compiler instead.
                GameDebug.LogWarn?.Invoke("warming up the Lua binding failed: " + e.Message);
            }
        });
    }

    /// <summary>Binds the named script types now and compiles their members on a pool thread; unknown names are logged.</summary>
    public static void Prepare(IEnumerable<string> names)
    {
        foreach (string name in names)
        {
            if (GlobalType(name) is not { } type)
            {
                GameDebug.LogWarn?.Invoke($"no script type named {name} to prepare");
                continue;
            }
            int from = LuaFunctions.Count;
            For(type);
            LuaFunctions.CompileAhead(from, LuaFunctions.Count);
        }
    }

    /// <summary>The binding of an exposed type (or an opaque one for anything else).</summary>
    public static LuaTypeBinding For(Type t)
    {
        lock (_byId)
        {
            if (_byType.TryGetValue(t, out var b)) return b;
            b = new LuaTypeBinding(_byId.Count, t, LuaExposure.IsExposed(t));
            _byId.Add(b);
            _byType[t] = b;
            b.Build();
            return b;
        }
    }

    /// <summary>The binding an object is pushed with: its own type when exposed, else its nearest exposed base class.</summary>
    public static LuaTypeBinding ForObject(Type runtimeType)
    {
        if (_forRuntimeType.TryGetValue(runtimeType, out var b)) return b;
        Type? t = runtimeType;
        while (t != null && !LuaExposure.IsExposed(t) && !typeof(Delegate).IsAssignableFrom(t)) t = t.BaseType;
        b = For(t ?? runtimeType);
        lock (_byId) _forRuntimeType[runtimeType] = b;
        return b;
    }

    /// <summary>The exposed types that scripts find as globals, by their own names.</summary>
    public static Type? GlobalType(string name)
    {
        _globalNames ??= BuildGlobalNames();
        return _globalNames.GetValueOrDefault(name) ?? LuaExposure.Added(name);
    }

    private static Dictionary<string, Type> BuildGlobalNames()
    {
        var names = new Dictionary<string, Type>();
        IEnumerable<Type> candidates = LuaExposure.Ours.SelectMany(a => a.GetExportedTypes())
            .Concat(LuaEngineTypes.All)
            .Concat([typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4), typeof(System.Numerics.Quaternion), typeof(System.Numerics.Matrix4x4)])
            .Concat(LuaEngineTypes.ComponentTypes());
        foreach (Type t in candidates)
        {
            if (t.IsNested || t.IsGenericTypeDefinition || !LuaExposure.IsExposed(t)) continue;
            string name = t.Name;
            // Engine names win over framework names only where the framework has none of its own.
            names.TryAdd(name, t);
        }
        return names;
    }
}
