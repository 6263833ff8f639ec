using System.Text;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>
/// The sandbox of every Lua state. Scripts come from downloaded bundles: they get no files, processes,
/// native libraries or binary chunks (a crafted one crashes the interpreter), and only the time
/// functions of os.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    private static readonly int _logFunction = LuaFunctions.Register(LogLine);
    private static readonly int _loadFunction = LuaFunctions.Register(LoadText);

    // The first byte of every precompiled chunk.
    private const byte BinaryChunkMark = 0x1B;

    // The state's own load is replaced by LoadText before any script runs, and nothing keeps the old
    // one, so no script can reach a loader that takes binary chunks (not through debug either: no
    // function value ever comes out of getinfo). getinfo runs one level below its caller, hence +1.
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

    private static int LogLine(IntPtr L)
    {
        GameDebug.Log?.Invoke(LuaMarshal.ToStr(L, 1) ?? "");
        return 0;
    }

    /// <summary>
    /// load(chunk [, chunkname [, mode [, env]]]) with a string or a reader function, as scripts know it,
    /// except that the mode is always "t": a binary chunk gives nil and the loader's refusal.
    /// </summary>
    private static int LoadText(IntPtr L)
    {
        int chunkType = lua_type(L, 1);
        byte[] chunk;
        string chunkName;
        if (chunkType == LUA_TSTRING)
        {
            chunk = LuaMarshal.ToBytes(L, 1)!;
            chunkName = LuaMarshal.ToStr(L, 2) ?? (chunk.Length > 0 && chunk[0] == BinaryChunkMark ? "=(load)" : Encoding.UTF8.GetString(chunk));
        }
        else if (chunkType == LUA_TFUNCTION)
        {
            chunkName = LuaMarshal.ToStr(L, 2) ?? "=(load)";
            if (!ReadPieces(L, out chunk, out string? readError))
            {
                lua_pushnil(L);
                LuaMarshal.PushString(L, readError);
                return 2;
            }
        }
        else
            throw LuaMarshal.ArgError(L, 1, "string or function");

        if (!Load(L, chunk, chunkName, out string? error))
        {
            lua_pushnil(L);
            LuaMarshal.PushString(L, error);
            return 2;
        }
        if (lua_type(L, 4) != LUA_TNONE)
        {
            lua_pushvalue(L, 4);
            if (lua_setupvalue(L, -2, 1) == null) Pop(L, 1);
        }
        return 1;
    }

    // Calls the reader until it gives nil or "", each call protected so its errors stay Lua's.
    private static bool ReadPieces(IntPtr L, out byte[] chunk, out string? error)
    {
        using var pieces = new MemoryStream();
        while (true)
        {
            lua_checkstack(L, 2);
            lua_pushvalue(L, 1);
            if (PCall(L, 0, 1, 0) != LUA_OK)
            {
                error = ErrorText(L, -1);
                Pop(L, 1);
                chunk = [];
                return false;
            }
            int t = lua_type(L, -1);
            if (t == LUA_TNIL)
            {
                Pop(L, 1);
                break;
            }
            if (t != LUA_TSTRING)
            {
                Pop(L, 1);
                error = "reader function must return a string";
                chunk = [];
                return false;
            }
            nuint len;
            byte* p = lua_tolstring(L, -1, &len);
            pieces.Write(new ReadOnlySpan<byte>(p, (int)len));
            Pop(L, 1);
            if (len == 0) break;
        }
        chunk = pieces.ToArray();
        error = null;
        return true;
    }
}
