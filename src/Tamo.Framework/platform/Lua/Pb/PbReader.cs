/*
 * Turns protobuf bytes into Lua tables by following the wire tags and looking up each field number
 * in the message descriptor. ReadMessage creates the table and loops over the tags; PushValue
 * converts one value and calls ReadMessage again for nested messages; ReadMapEntry and SubTable
 * handle the container fields. The methods share the Lua stack as their working memory:
 * ReadMessage and PushValue leave exactly one new value on it, and the helpers clean up whatever
 * else they push. Table positions are passed as absolute indexes, because a relative one would
 * shift with each push.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>
/// Decodes a message of a loaded type into a Lua table: repeated fields become arrays, maps tables,
/// enums their value names (numbers that the schema does not know stay numbers). Unknown fields are skipped.
/// </summary>
internal readonly unsafe struct PbReader(IntPtr L)
{
    public void ReadMessage(CodedInputStream input, MessageDescriptor md, int depth = 0)
    {
        // Each nested message gets a new CodedInputStream, which starts its own recursion count,
        // so the depth is counted here. The outermost message is depth 0.
        if (depth > PbFieldNames.MaxDepth) throw new LuaScriptException($"pb.decode: messages nested deeper than {PbFieldNames.MaxDepth}");
        lua_checkstack(L, 8);
        lua_createtable(L, 0, md.Fields.InFieldNumberOrder().Count);
        int table = lua_gettop(L);
        uint tag;
        // ReadTag gives 0 at the end of the input. A field that does not occur in the bytes is not
        // set in the table, so scripts see nil for it, not a default.
        while ((tag = input.ReadTag()) != 0)
        {
            FieldDescriptor? f = md.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            if (f == null)
            {
                input.SkipLastField();
                continue;
            }
            WireFormat.WireType wire = WireFormat.GetTagWireType(tag);
            if (f.IsMap) ReadMapEntry(input, f, table, depth);
            else if (f.IsRepeated)
            {
                int list = SubTable(table, f);
                // Continues after the elements already present, because one field may arrive in
                // several pieces: with 3 elements in the list, a packed run of 2 lands at 4 and 5.
                long n = lua_rawlen(L, list);
                // The bytes decide between packed and single elements, not the schema's packed
                // option, so both encodings are accepted. Strings, bytes and messages are
                // length-delimited too but cannot be packed, hence the second test.
                if (wire == WireFormat.WireType.LengthDelimited && PbWriter.IsPackable(f.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        PushValue(packed, f, depth);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    Expect(f, wire);
                    PushValue(input, f, depth);
                    lua_rawseti(L, list, n + 1);
                }
                Pop(L, 1);
            }
            else
            {
                Expect(f, wire);
                PushValue(input, f, depth);
                fixed (byte* name = PbFieldNames.Of(f)) lua_setfield(L, table, name);
            }
        }
    }

    private void ReadMapEntry(CodedInputStream input, FieldDescriptor f, int table, int depth)
    {
        int map = SubTable(table, f);
        var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
        FieldDescriptor keyField = f.MessageType.FindFieldByNumber(1), valueField = f.MessageType.FindFieldByNumber(2);
        // The map table is at top. The two nils reserve top + 1 for the key and top + 2 for the
        // value, so the parts may come in either order, and a repeated part overwrites the earlier
        // one.
        int top = lua_gettop(L);
        bool hasKey = false, hasValue = false;
        lua_pushnil(L);
        lua_pushnil(L);
        uint tag;
        while ((tag = entry.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            if (number is not (1 or 2)) { entry.SkipLastField(); continue; }
            FieldDescriptor which = number == 1 ? keyField : valueField;
            Expect(which, WireFormat.GetTagWireType(tag));
            PushValue(entry, which, depth);
            lua_copy(L, -1, number == 1 ? top + 1 : top + 2);
            Pop(L, 1);
            hasKey |= number == 1;
            hasValue |= number == 2;
        }
        // The slot must be filled before lua_rawset: a nil key raises an error there and a nil
        // value would store nothing.
        if (!hasKey) PushDefault(keyField, top + 1);
        if (!hasValue) PushDefault(valueField, top + 2);
        lua_rawset(L, map);
        // lua_rawset has popped the key and value; this also drops the map, leaving the stack as
        // it was on entry.
        lua_settop(L, top - 1);
    }

    // Missing entry parts take their type's zero value, as the wire format defines.
    private void PushDefault(FieldDescriptor f, int slot)
    {
        switch (f.FieldType)
        {
            case FieldType.String or FieldType.Bytes: LuaMarshal.PushString(L, ""); break;
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.Double or FieldType.Float: lua_pushnumber(L, 0); break;
            case FieldType.Message: lua_createtable(L, 0, 0); break;
            // Goes through PushEnum, so a missing enum value reads like an explicit 0: its name if
            // the schema has one, else the number.
            case FieldType.Enum: PushEnum(f, 0); break;
            default: lua_pushinteger(L, 0); break;
        }
        lua_copy(L, -1, slot);
        Pop(L, 1);
    }

    /// <summary>The table under the field's name, created when missing; left on the stack.</summary>
    private int SubTable(int table, FieldDescriptor f)
    {
        fixed (byte* name = PbFieldNames.Of(f))
        {
            if (lua_getfield(L, table, name) != LUA_TTABLE)
            {
                Pop(L, 1);
                lua_createtable(L, 0, 0);
                // lua_setfield pops what it stores, so a second reference is pushed to keep the
                // new table on the stack for the caller.
                lua_pushvalue(L, -1);
                lua_setfield(L, table, name);
            }
        }
        return lua_gettop(L);
    }

    private static void Expect(FieldDescriptor f, WireFormat.WireType wire)
    {
        // Reading with the wrong method would take the wrong number of bytes and misread what
        // follows, so a mismatch ends the decode. An Int32 field tagged as Fixed32, for example,
        // is refused.
        if (wire != PbWriter.WireTypeOf(f.FieldType))
            throw new LuaScriptException($"pb.decode {f.FullName}: wire type {wire} does not match its {f.FieldType} type");
    }

    private void PushValue(CodedInputStream input, FieldDescriptor f, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case FieldType.Int64: lua_pushinteger(L, input.ReadInt64()); break;
            // Lua integers are signed 64-bit, so the bits are kept and values from 2^63 up turn
            // negative: 18446744073709551615 becomes -1. PbWriter's cast reverses this.
            case FieldType.UInt64: lua_pushinteger(L, (long)input.ReadUInt64()); break;
            case FieldType.Int32: lua_pushinteger(L, input.ReadInt32()); break;
            case FieldType.Fixed64: lua_pushinteger(L, (long)input.ReadFixed64()); break;
            case FieldType.Fixed32: lua_pushinteger(L, input.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.String: LuaMarshal.PushString(L, input.ReadString()); break;
            case FieldType.Bytes: LuaMarshal.PushBytes(L, input.ReadBytes().Span); break;
            case FieldType.UInt32: lua_pushinteger(L, input.ReadUInt32()); break;
            case FieldType.SFixed32: lua_pushinteger(L, input.ReadSFixed32()); break;
            case FieldType.SFixed64: lua_pushinteger(L, input.ReadSFixed64()); break;
            case FieldType.SInt32: lua_pushinteger(L, input.ReadSInt32()); break;
            case FieldType.SInt64: lua_pushinteger(L, input.ReadSInt64()); break;
            case FieldType.Enum: PushEnum(f, input.ReadEnum()); break;
            // The nested bytes get their own stream so that its end, seen as tag 0, ends the inner
            // message and not the outer one.
            case FieldType.Message: ReadMessage(new CodedInputStream(input.ReadBytes().ToByteArray()), f.MessageType, depth + 1); break;
            default: throw new LuaScriptException($"pb.decode {f.FullName}: {f.FieldType} fields are not supported");
        }
    }

    private void PushEnum(FieldDescriptor f, int number)
    {
        EnumValueDescriptor? v = f.EnumType.FindValueByNumber(number);
        if (v != null) LuaMarshal.PushString(L, v.Name);
        else lua_pushinteger(L, number);
    }
}
