/*
 * Gives Lua scripts a protobuf codec driven by descriptors loaded at run time. Register names the
 * module, Open builds its function table, and the callbacks work through the PbSchema that belongs
 * to the calling environment. A script has to load a type's descriptor set before it encodes or
 * decodes that type, since Find throws for a name it does not hold. PbWriter and PbReader convert
 * directly on the Lua stack, and each callback returns the number of results it leaves there.
 */
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>
/// The "pb" module: <c>pb.load(descriptorSetBytes)</c>, <c>pb.encode(typeName, table)</c> → bytes and
/// <c>pb.decode(typeName, bytes)</c> → table. Messages are encoded by walking their descriptors, so any
/// schema loaded at run time works without generated code.
/// </summary>
internal static class LuaPb
{
    /// <summary>
    /// Keyed weakly, so this static table does not keep a dead environment alive; the schema is
    /// created on first use and goes with its LuaEnv.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaEnv, PbSchema> _schemas = new();
    private static readonly int _open = LuaFunctions.Register(Open);
    private static readonly int _load = LuaFunctions.Register(Load);
    private static readonly int _encode = LuaFunctions.Register(Encode);
    private static readonly int _decode = LuaFunctions.Register(Decode);

    public static void Register(LuaEnv env) => env.RegisterModule("pb", _open);

    private static PbSchema Schema(IntPtr L) => _schemas.GetValue(LuaEnv.From(L), _ => new PbSchema());

    private static unsafe int Open(IntPtr L)
    {
        lua_createtable(L, 0, 3);
        Field(L, "load", _load);
        Field(L, "encode", _encode);
        Field(L, "decode", _decode);
        return 1;

        static void Field(IntPtr L, string name, int id)
        {
            LuaFunctions.Push(L, id);
            // The native call reads a zero-terminated name, hence the added "\0". The function was
            // just pushed, so the module table sits at -2, and lua_setfield pops the function
            // again.
            fixed (byte* n = System.Text.Encoding.UTF8.GetBytes(name + "\0")) lua_setfield(L, -2, n);
        }
    }

    /// <summary>Returns true, or false and the reason: a bad descriptor set is the caller's to report.</summary>
    private static int Load(IntPtr L)
    {
        // Checked outside the try: a missing byte string is thrown as an argument error, while
        // bytes that do not parse or link come back as false and a message.
        byte[] bytes = LuaMarshal.ToBytes(L, 1) ?? throw LuaMarshal.ArgError(L, 1, "string");
        try
        {
            Schema(L).Load(bytes);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or DescriptorValidationException or ArgumentException or InvalidOperationException)
        {
            lua_pushboolean(L, 0);
            LuaMarshal.PushString(L, "pb.load: " + e.Message);
            return 2;
        }
    }

    private static int Encode(IntPtr L)
    {
        MessageDescriptor type = Schema(L).Find(LuaMarshal.ToStr(L, 1));
        if (lua_type(L, 2) != LUA_TTABLE) throw LuaMarshal.ArgError(L, 2, "table");
        var output = new MemoryStream();
        var coded = new CodedOutputStream(output, leaveOpen: true);
        new PbWriter(L).WriteMessage(coded, type, 2);
        // Moves what coded still buffers into output; without it the result would be cut short.
        // The buffer may be longer than the data, so the span below stops at Length.
        coded.Flush();
        LuaMarshal.PushBytes(L, output.GetBuffer().AsSpan(0, (int)output.Length));
        return 1;
    }

    private static int Decode(IntPtr L)
    {
        MessageDescriptor type = Schema(L).Find(LuaMarshal.ToStr(L, 1));
        byte[] bytes = LuaMarshal.ToBytes(L, 2) ?? throw LuaMarshal.ArgError(L, 2, "string");
        try
        {
            // Leaves the finished table on top of the stack, which is the single result returned
            // below.
            new PbReader(L).ReadMessage(new CodedInputStream(bytes), type);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaScriptException($"pb.decode {type.FullName}: {e.Message}");
        }
        return 1;
    }
}

/// <summary>The message types loaded into one environment, by full name.</summary>
internal sealed class PbSchema
{
    /// <summary>
    /// Kept in serialized form because a later Load has to build the earlier files again together
    /// with its own.
    /// </summary>
    private readonly List<ByteString> _files = [];
    private readonly HashSet<string> _fileNames = [];
    private readonly Dictionary<string, MessageDescriptor> _messages = [];

    public void Load(byte[] descriptorSet)
    {
        FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var files = new List<ByteString>(_files);
        // A file name seen before is skipped, so two sets that both carry a shared import do not
        // hand the builder the same file twice.
        foreach (FileDescriptorProto file in set.File)
            if (_fileNames.Add(file.Name)) files.Add(file.ToByteString());
        // Files build in dependency order; earlier loads stay available to later ones.
        IReadOnlyList<FileDescriptor> built = FileDescriptor.BuildFromByteStrings(files);
        _files.Clear();
        _files.AddRange(files);
        // The build made new descriptors for the earlier files too, so the index is refilled from
        // this one build instead of mixing old and new descriptors.
        _messages.Clear();
        foreach (FileDescriptor f in built)
            foreach (MessageDescriptor m in f.MessageTypes) AddMessage(m);
    }

    private void AddMessage(MessageDescriptor m)
    {
        // Nested types are indexed under their full path, for example "pkg.Outer.Inner".
        _messages[m.FullName] = m;
        foreach (MessageDescriptor nested in m.NestedTypes) AddMessage(nested);
    }

    public MessageDescriptor Find(string? name)
    {
        // Leading dots are dropped, so ".pkg.Msg", the form descriptors use for absolute names,
        // finds "pkg.Msg". Case matters.
        if (name != null && _messages.TryGetValue(name.TrimStart('.'), out var m)) return m;
        throw new LuaScriptException($"pb: unknown message type '{name}' (load its descriptor set with pb.load first)");
    }
}
