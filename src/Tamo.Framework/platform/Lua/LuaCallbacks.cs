using System.Collections.Concurrent;
using System.Reflection;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>
/// A Lua function stored in a managed callback. Calling it runs the function under a traceback
/// handler; an error is logged with its message and traceback and the caller goes on.
/// </summary>
internal sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaEnv env, IntPtr L, int idx) : base(env, L, idx) { }

    private bool Begin(out IntPtr L, out int top)
    {
        L = IntPtr.Zero;
        top = 0;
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
        if (!Begin(out IntPtr L, out int top)) return;
        End(L, top, 0, 0);
    }

    public void Call<A>(A a)
    {
        if (!Begin(out IntPtr L, out int top)) return;
        LuaValue<A>.Push(L, a);
        End(L, top, 1, 0);
    }

    public void Call<A, B>(A a, B b)
    {
        if (!Begin(out IntPtr L, out int top)) return;
        LuaValue<A>.Push(L, a);
        LuaValue<B>.Push(L, b);
        End(L, top, 2, 0);
    }

    public void Call<A, B, C>(A a, B b, C c)
    {
        if (!Begin(out IntPtr L, out int top)) return;
        LuaValue<A>.Push(L, a);
        LuaValue<B>.Push(L, b);
        LuaValue<C>.Push(L, c);
        End(L, top, 3, 0);
    }

    public void Call<A, B, C, D>(A a, B b, C c, D d)
    {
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

    public static T Create<T>(LuaEnv env, IntPtr L, int idx) where T : Delegate
    {
        var fref = new LuaFunctionRef(env, L, idx);
        return (T)_factories.GetOrAdd(typeof(T), Build)(fref);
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
