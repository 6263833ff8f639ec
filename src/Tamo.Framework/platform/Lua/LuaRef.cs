using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>
/// A Lua value held by managed code (a table or function passed where an object is expected). It goes
/// back to Lua as the same value. Its registry slot is freed on the main thread after collection.
/// </summary>
[HiddenFromScripts]
public class LuaRef
{
    internal readonly LuaEnv Env;
    internal readonly int Ref;

    internal LuaRef(LuaEnv env, IntPtr L, int idx)
    {
        Env = env;
        lua_pushvalue(L, idx);
        Ref = luaL_ref(L, LUA_REGISTRYINDEX);
        env.HeldReferences++;
    }

    ~LuaRef() => Env.ReleaseLater(Ref);

    internal void Push(IntPtr L)
    {
        if (Env.IsDisposed || LuaEnv.From(L) != Env) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
    }
}
