using System.Collections.Concurrent;
using System.Reflection;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>
/// A Lua function stored in a managed callback. Calling it runs the function under a traceback
/// handler; an error is logged with its message and traceback and the caller goes on. Called from
/// another thread (a socket thread's pass), it runs on the main thread at the next frame with the
/// arguments as they were at the call; arguments that could change meanwhile make it refuse instead.
/// </summary>
internal sealed class LuaFunctionRef : LuaRef
{
    private readonly Type _callbackType;
    private readonly bool _returnsValue;
    private bool _refusalLogged;

    internal LuaFunctionRef(LuaEnv env, IntPtr L, int idx, Type callbackType) : base(env, L, idx)
    {
        _callbackType = callbackType;
        _returnsValue = callbackType.GetMethod("Invoke")!.ReturnType != typeof(void);
    }

    // Apart from the calls themselves: a lambda over their parameters would allocate its closure on every call.
    private void PostCall<A>(A a)
    {
        if (Carry(ref a)) Env.Post(() => Call(a));
    }

    private void PostCall<A, B>(A a, B b)
    {
        if (Carry(ref a) && Carry(ref b)) Env.Post(() => Call(a, b));
    }

    private void PostCall<A, B, C>(A a, B b, C c)
    {
        if (Carry(ref a) && Carry(ref b) && Carry(ref c)) Env.Post(() => Call(a, b, c));
    }

    private void PostCall<A, B, C, D>(A a, B b, C c, D d)
    {
        if (Carry(ref a) && Carry(ref b) && Carry(ref c) && Carry(ref d)) Env.Post(() => Call(a, b, c, d));
    }

    private bool Carry<T>(ref T value)
    {
        if (LuaCarry.Take(ref value)) return true;
        Refuse($"with a {LuaTypeNames.Of(typeof(T))}, which can change before the main thread runs the function");
        return false;
    }

    // Logged once per callback: a handler that fires on every pass would flood the log.
    private void Refuse(string why)
    {
        if (_refusalLogged) return;
        _refusalLogged = true;
        GameDebug.LogError?.Invoke($"lua callback {LuaTypeNames.Of(_callbackType)} not called: thread '{Thread.CurrentThread.Name}' called it {why}; " +
            "install Lua callbacks on objects that call back on the main thread");
    }

    private bool Begin(out IntPtr L, out int top)
    {
        L = IntPtr.Zero;
        top = 0;
        if (_returnsValue && Env.IsOtherThread)
        {
            // The caller waits for a result that only the main thread could give.
            Refuse("and waits for its result");
            return false;
        }
        if (!Env.CanEnter(out string? refusal))
        {
            GameDebug.LogError?.Invoke("lua callback not called: " + refusal);
            return false;
        }
        L = Env.CallState;
        top = lua_gettop(L);
        lua_checkstack(L, 8);
        Env.PushTraceback(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
        return true;
    }

    private bool End(IntPtr L, int top, int nargs, int nresults)
    {
        Env.Enter();
        int status = PCall(L, nargs, nresults, top + 1);
        if (status != LUA_OK)
        {
            GameDebug.LogError?.Invoke("lua callback error: " + LuaEnv.ErrorText(L, -1));
            lua_settop(L, top);
        }
        // The stack is settled (or a result read, by the caller) before a dispose asked for during
        // the call can close the state.
        if (status == LUA_OK && nresults == 0) lua_settop(L, top);
        if (status != LUA_OK || nresults == 0) Env.Exit();
        return status == LUA_OK;
    }

    public void Call()
    {
        if (Env.IsOtherThread)
        {
            Env.Post(Call);
            return;
        }
        if (!Begin(out IntPtr L, out int top)) return;
        End(L, top, 0, 0);
    }

    public void Call<A>(A a)
    {
        if (Env.IsOtherThread)
        {
            PostCall(a);
            return;
        }
        if (!Begin(out IntPtr L, out int top)) return;
        LuaValue<A>.Push(L, a);
        End(L, top, 1, 0);
    }

    public void Call<A, B>(A a, B b)
    {
        if (Env.IsOtherThread)
        {
            PostCall(a, b);
            return;
        }
        if (!Begin(out IntPtr L, out int top)) return;
        LuaValue<A>.Push(L, a);
        LuaValue<B>.Push(L, b);
        End(L, top, 2, 0);
    }

    public void Call<A, B, C>(A a, B b, C c)
    {
        if (Env.IsOtherThread)
        {
            PostCall(a, b, c);
            return;
        }
        if (!Begin(out IntPtr L, out int top)) return;
        LuaValue<A>.Push(L, a);
        LuaValue<B>.Push(L, b);
        LuaValue<C>.Push(L, c);
        End(L, top, 3, 0);
    }

    public void Call<A, B, C, D>(A a, B b, C c, D d)
    {
        if (Env.IsOtherThread)
        {
            PostCall(a, b, c, d);
            return;
        }
        if (!Begin(out IntPtr L, out int top)) return;
        LuaValue<A>.Push(L, a);
        LuaValue<B>.Push(L, b);
        LuaValue<C>.Push(L, c);
        LuaValue<D>.Push(L, d);
        End(L, top, 4, 0);
    }

    /// <summary>
    /// Starts a run of calls with one byte-string argument each (the game socket's messages): the checks,
    /// the traceback handler and the function are set up once for the whole run. False when Lua cannot be
    /// entered (logged); otherwise end the run with <see cref="EndCalls"/>.
    /// </summary>
    internal bool BeginCalls(out IntPtr L, out int top)
    {
        if (!Begin(out L, out top)) return false;
        Env.Enter();
        return true;
    }

    /// <summary>One call of a run: the bytes become a Lua string (nil when empty); an error is logged and the run goes on.</summary>
    internal static void CallInRun(IntPtr L, int top, ReadOnlySpan<byte> bytes)
    {
        lua_pushvalue(L, top + 2);
        if (bytes.IsEmpty) lua_pushnil(L);
        else LuaMarshal.PushBytes(L, bytes);
        if (PCall(L, 1, 0, top + 1) != LUA_OK)
        {
            GameDebug.LogError?.Invoke("lua callback error: " + LuaEnv.ErrorText(L, -1));
            lua_settop(L, top + 2);
        }
    }

    internal void EndCalls(IntPtr L, int top)
    {
        lua_settop(L, top);
        Env.Exit();
    }

    public R Func<R>()
    {
        if (!Begin(out IntPtr L, out int top)) return default!;
        return Result<R>(L, top, 0);
    }

    public R Func<A, R>(A a)
    {
        if (!Begin(out IntPtr L, out int top)) return default!;
        LuaValue<A>.Push(L, a);
        return Result<R>(L, top, 1);
    }

    public R Func<A, B, R>(A a, B b)
    {
        if (!Begin(out IntPtr L, out int top)) return default!;
        LuaValue<A>.Push(L, a);
        LuaValue<B>.Push(L, b);
        return Result<R>(L, top, 2);
    }

    private R Result<R>(IntPtr L, int top, int nargs)
    {
        if (!End(L, top, nargs, 1)) return default!;
        try
        {
            return LuaValue<R>.Read(L, -1);
        }
        catch (LuaScriptException e)
        {
            GameDebug.LogError?.Invoke("lua callback returned a bad value: " + e.Message);
            return default!;
        }
        finally
        {
            lua_settop(L, top);
            Env.Exit();
        }
    }
}

/// <summary>Turns Lua functions into managed callbacks of any delegate type with up to four arguments.</summary>
internal static class LuaCallbacks
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> _factories = new();

    /// <summary>The callback of type T that calls the function at idx: the same one each time the same function is passed.</summary>
    public static T Create<T>(LuaEnv env, IntPtr L, int idx) where T : Delegate
    {
        var key = (lua_topointer(L, idx), typeof(T));
        if (env.Callbacks.TryGetValue(key, out var known) && known.TryGetTarget(out Delegate? d)) return (T)d;
        var created = (T)_factories.GetOrAdd(typeof(T), Build)(new LuaFunctionRef(env, L, idx, typeof(T)));
        env.Callbacks[key] = new WeakReference<Delegate>(created);
        return created;
    }

    // The delegate is bound straight to the matching Call or Func instantiation: an invocation is one
    // closed-instance call, with no closure to walk.
    private static Func<LuaFunctionRef, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef) || (invoke.ReturnType != typeof(void) && ps.Length > 2))
            throw new LuaScriptException($"a Lua function cannot be stored in a {LuaTypeNames.Of(delegateType)}");
        Type[] argTypes = ps.Select(p => p.ParameterType).ToArray();
        bool isFunc = invoke.ReturnType != typeof(void);
        string name = isFunc ? nameof(LuaFunctionRef.Func) : nameof(LuaFunctionRef.Call);
        Type[] typeArgs = isFunc ? [.. argTypes, invoke.ReturnType] : argTypes;
        MethodInfo target = typeof(LuaFunctionRef).GetMethods()
            .Single(m => m.Name == name && m.GetGenericArguments().Length == typeArgs.Length);
        if (typeArgs.Length > 0) target = target.MakeGenericMethod(typeArgs);
        return fref => target.CreateDelegate(delegateType, fref);
    }
}
