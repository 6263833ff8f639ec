using System.Text;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>
/// The scripts' load(chunk [, chunkname [, mode [, env]]]) with a string or a reader function, as Lua
/// has it, except that every chunk goes through the host's text-only loader whatever the mode says: a
/// binary chunk gives nil and the refusal.
/// </summary>
internal static unsafe class LuaTextLoader
{
    // The first byte of every precompiled chunk.
    private const byte BinaryChunkMark = 0x1B;

    public static bool IsBinary(byte[] chunk) => chunk.Length > 0 && chunk[0] == BinaryChunkMark;

    public static int Load(IntPtr L)
    {
        int chunkType = lua_type(L, 1);
        byte[] chunk;
        string chunkName;
        if (chunkType == LUA_TSTRING)
        {
            chunk = LuaMarshal.ToBytes(L, 1)!;
            chunkName = LuaMarshal.ToStr(L, 2) ?? (IsBinary(chunk) ? "=(load)" : Encoding.UTF8.GetString(chunk));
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

        if (!LuaEnv.Load(L, chunk, chunkName, out string? error))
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
        chunk = [];
        while (true)
        {
            lua_checkstack(L, 2);
            lua_pushvalue(L, 1);
            if (PCall(L, 0, 1, 0) != LUA_OK)
            {
                error = LuaEnv.ErrorText(L, -1);
                Pop(L, 1);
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
