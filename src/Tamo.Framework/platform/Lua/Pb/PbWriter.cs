/*
 * Encodes a Lua table by walking the descriptor's fields and fetching each by name. WriteMessage
 * skips nil fields and passes the others to WriteField, which handles single, map, packed and
 * unpacked layouts; WriteValue writes one value without its tag and calls WriteMessage again for
 * nested messages. Length-delimited content is first written to a temporary stream, because its
 * length precedes it on the wire. IsPackable and WireTypeOf are shared with PbReader, so both
 * directions agree on wire types.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>Encodes a Lua table as a message of a loaded type; fields missing from the table are not written.</summary>
internal readonly unsafe struct PbWriter(IntPtr L)
{
    /// <summary>
    /// The table index must be absolute, since the pushes below would shift a relative one. Keys
    /// that match no field of the type are not looked at and so are silently left out.
    /// </summary>
    public void WriteMessage(CodedOutputStream o, MessageDescriptor md, int table, int depth = 0)
    {
        if (depth > PbFieldNames.MaxDepth) throw new LuaScriptException($"pb.encode: messages nested deeper than {PbFieldNames.MaxDepth}");
        lua_checkstack(L, 8);
        foreach (FieldDescriptor f in md.Fields.InFieldNumberOrder())
        {
            fixed (byte* name = PbFieldNames.Of(f)) lua_getfield(L, table, name);
            int value = lua_gettop(L);
            try
            {
                // Nil alone means absent: 0, false and "" are written when the table holds them.
                if (lua_type(L, value) != LUA_TNIL) WriteField(o, f, value, depth);
            }
            catch (LuaScriptException e) when (!e.Message.StartsWith("pb.encode", StringComparison.Ordinal))
            {
                throw new LuaScriptException($"pb.encode {f.FullName}: {e.Message}");
            }
            finally
            {
                // Drops the field value and anything left above it, also when an error passes
                // through, so the next field starts from the same stack height.
                lua_settop(L, value - 1);
            }
        }
    }

    private void WriteField(CodedOutputStream o, FieldDescriptor f, int value, int depth)
    {
        if (!f.IsRepeated)
        {
            o.WriteTag(f.FieldNumber, WireTypeOf(f.FieldType));
            WriteValue(o, f, value, depth);
            return;
        }
        if (lua_type(L, value) != LUA_TTABLE) throw LuaMarshal.ArgError(L, value, "table");
        if (f.IsMap)
        {
            FieldDescriptor key = f.MessageType.FindFieldByNumber(1), val = f.MessageType.FindFieldByNumber(2);
            // The nil starts the traversal. Each lua_next pops the previous key and pushes a key
            // and value, so the value is at top and the key at top - 1.
            lua_pushnil(L);
            while (lua_next(L, value) != 0)
            {
                int top = lua_gettop(L);
                var entry = new MemoryStream();
                var e = new CodedOutputStream(entry, leaveOpen: true);
                e.WriteTag(1, WireTypeOf(key.FieldType));
                lua_pushvalue(L, top - 1); // a copy, so reading the key never changes the one lua_next walks
                WriteValue(e, key, top + 1, depth);
                e.WriteTag(2, WireTypeOf(val.FieldType));
                WriteValue(e, val, top, depth);
                e.Flush();
                // An entry is a small message with key 1 and value 2. For a map from int32 to bool
                // in field 3, {[7] = true} gives the entry 08 07 10 01, written as 1A 04 08 07 10
                // 01.
                o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(entry.GetBuffer().AsMemory(0, (int)entry.Length)));
                // Removes the value and the key's copy but keeps the key, which the next lua_next
                // needs on top.
                lua_settop(L, top - 1);
            }
            return;
        }
        // The raw length ignores a __len metamethod, and elements are read from 1 to n, so other
        // keys in the table are not written.
        int n = (int)lua_rawlen(L, value);
        if (f.IsPacked && IsPackable(f.FieldType))
        {
            // An empty packed list writes nothing, not even a tag with length 0.
            if (n == 0) return;
            var packed = new MemoryStream();
            var p = new CodedOutputStream(packed, leaveOpen: true);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, value, i);
                WriteValue(p, f, lua_gettop(L), depth);
                Pop(L, 1);
            }
            p.Flush();
            // One tag and one length cover the whole run: {1, 300} as packed int32 in field 5
            // gives 2A 03 01 AC 02.
            o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(UnsafeByteOperations.UnsafeWrap(packed.GetBuffer().AsMemory(0, (int)packed.Length)));
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, value, i);
            o.WriteTag(f.FieldNumber, WireTypeOf(f.FieldType));
            WriteValue(o, f, lua_gettop(L), depth);
            Pop(L, 1);
        }
    }

    private void WriteValue(CodedOutputStream o, FieldDescriptor f, int idx, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(LuaMarshal.ToDouble(L, idx)); break;
            case FieldType.Float: o.WriteFloat((float)LuaMarshal.ToDouble(L, idx)); break;
            case FieldType.Int64: o.WriteInt64(LuaMarshal.ToInt64(L, idx)); break;
            // Takes the bits of the signed Lua integer, so -1 is written as 18446744073709551615,
            // matching what PbReader pushes for that number.
            case FieldType.UInt64: o.WriteUInt64((ulong)LuaMarshal.ToInt64(L, idx)); break;
            // The checked casts here throw instead of wrapping: 3000000000 does not fit an int32
            // field, nor -1 a uint32 one.
            case FieldType.Int32: o.WriteInt32(checked((int)LuaMarshal.ToInt64(L, idx))); break;
            case FieldType.Fixed64: o.WriteFixed64((ulong)LuaMarshal.ToInt64(L, idx)); break;
            case FieldType.Fixed32: o.WriteFixed32(checked((uint)LuaMarshal.ToInt64(L, idx))); break;
            // Follows Lua's truth rule: false and nil give false, while 0 and "" count as true.
            case FieldType.Bool: o.WriteBool(lua_toboolean(L, idx) != 0); break;
            case FieldType.String: o.WriteString(LuaMarshal.ToStr(L, idx) ?? ""); break;
            case FieldType.Bytes: o.WriteBytes(ByteString.CopyFrom(LuaMarshal.ToBytes(L, idx) ?? [])); break;
            case FieldType.UInt32: o.WriteUInt32(checked((uint)LuaMarshal.ToInt64(L, idx))); break;
            case FieldType.SFixed32: o.WriteSFixed32(checked((int)LuaMarshal.ToInt64(L, idx))); break;
            case FieldType.SFixed64: o.WriteSFixed64(LuaMarshal.ToInt64(L, idx)); break;
            case FieldType.SInt32: o.WriteSInt32(checked((int)LuaMarshal.ToInt64(L, idx))); break;
            case FieldType.SInt64: o.WriteSInt64(LuaMarshal.ToInt64(L, idx)); break;
            case FieldType.Enum: o.WriteEnum(EnumNumber(f, idx)); break;
            case FieldType.Message:
                if (lua_type(L, idx) != LUA_TTABLE) throw LuaMarshal.ArgError(L, idx, "table");
                var nested = new MemoryStream();
                var n = new CodedOutputStream(nested, leaveOpen: true);
                // Makes a relative index absolute, as WriteMessage requires: with 5 values on the
                // stack, -1 becomes 5.
                WriteMessage(n, f.MessageType, idx < 0 ? lua_gettop(L) + idx + 1 : idx, depth + 1);
                n.Flush();
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(nested.GetBuffer().AsMemory(0, (int)nested.Length)));
                break;
            default: throw new LuaScriptException($"{f.FieldType} fields are not supported");
        }
    }

    private int EnumNumber(FieldDescriptor f, int idx)
    {
        // The type is tested exactly, so the string "3" is looked up as a name and not read as a
        // number. Numbers pass without a schema check, which lets values that PbReader left as
        // numbers be encoded again.
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string name = LuaMarshal.ReadString(L, idx);
            return f.EnumType.FindValueByName(name)?.Number ?? throw new LuaScriptException($"'{name}' is not a value of {f.EnumType.FullName}");
        }
        return checked((int)LuaMarshal.ToInt64(L, idx));
    }

    /// <summary>
    /// Packed runs have no separators, so they suit just the types whose values show their own end:
    /// varints and fixed-size numbers.
    /// </summary>
    internal static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    internal static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}
