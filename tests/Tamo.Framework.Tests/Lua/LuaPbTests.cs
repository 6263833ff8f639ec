/*
 * Tests the Lua pb module, which turns Lua tables into protobuf bytes and back by a schema loaded
 * at run time. GameSchema builds that schema in code as a serialized descriptor set, and the
 * constructor loads it into a new environment for each case. The tests then compare encoded bytes
 * as hex, send a full message through encode and decode, and check how bad input is reported.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tamo.Framework;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Tamo.Framework.Tests.Lua;

public sealed class LuaPbTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public LuaPbTests()
    {
        // Registration has to come before the chunk below, whose require 'pb' depends on it.
        LuaPb.Register(_env);
        _env.SetGlobal("schema", GameSchema());
        // The assert turns a false result from pb.load into an exception, so no test runs without
        // its schema. In hex, the outer parentheses drop the second result of gsub, the
        // replacement count.
        _env.DoString("""
            pb = require 'pb'
            assert(pb.load(schema))
            function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            """);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Only enum and message fields need typeName, written with a leading dot as a fully qualified
    /// name; for scalars it stays unset.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, JsonName = name, Number = number, Type = type, Label = label };
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    /// <summary>A small game schema: nested and repeated messages, a map, an enum and every scalar kind.</summary>
    private static byte[] GameSchema()
    {
        // A proto3 enum must have zero as its first value, so NONE leads.
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "SWORD", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "SHIELD", Number = 2 });
        // The field numbers are part of the expected bytes below: a tag is the number times 8 plus
        // the wire type, so renumbering a field changes the hex.
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("id", 1, Type.Int32));
        item.Field.Add(Field("name", 2, Type.String));
        item.Field.Add(Field("kind", 3, Type.Enum, typeName: ".game.Kind"));
        item.Field.Add(Field("stats", 4, Type.Int32, Label.Repeated));
        item.Field.Add(Field("weight", 5, Type.Double));
        item.Field.Add(Field("rare", 6, Type.Bool));
        item.Field.Add(Field("blob", 7, Type.Bytes));
        item.Field.Add(Field("delta", 8, Type.Sint64));
        item.Field.Add(Field("code", 9, Type.Fixed32));
        item.Field.Add(Field("big", 10, Type.Uint64));
        item.Field.Add(Field("ratio", 11, Type.Float));
        item.Field.Add(Field("offset", 12, Type.Sfixed64));
        // On the wire a map is a repeated message with the key as field 1 and the value as field
        // 2. MapEntry is what marks it as a map, and the entry's name follows from the field name
        // scores.
        var scores = new DescriptorProto { Name = "ScoresEntry", Options = new MessageOptions { MapEntry = true } };
        scores.Field.Add(Field("key", 1, Type.String));
        scores.Field.Add(Field("value", 2, Type.Int32));
        var player = new DescriptorProto { Name = "Player" };
        // Nesting the entry in Player gives it the name .game.Player.ScoresEntry, which the scores
        // field refers to.
        player.NestedType.Add(scores);
        player.Field.Add(Field("name", 1, Type.String));
        player.Field.Add(Field("items", 2, Type.Message, Label.Repeated, ".game.Item"));
        player.Field.Add(Field("weapon", 3, Type.Message, typeName: ".game.Item"));
        player.Field.Add(Field("scores", 4, Type.Message, Label.Repeated, ".game.Player.ScoresEntry"));
        player.Field.Add(Field("tags", 5, Type.String, Label.Repeated));
        // The package supplies the "game." prefix of the type names, and proto3 makes repeated
        // numbers packed by default, as the stats row below expects.
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        file.EnumType.Add(kind);
        file.MessageType.Add(item);
        file.MessageType.Add(player);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    /// <summary>
    /// For id = 150 the tag is 1 * 8 + 0 = 08, and the varint is 96 01, since 0x16 + 1 * 128 = 150.
    /// The stats are packed: tag 22, a length of 6, then three varints. Zigzag maps -2 to 3 for the
    /// sint64 field, and fixed32 takes four bytes, lowest first. An enum may be given by name or by
    /// number.
    /// </summary>
    [Theory]
    [InlineData("{ id = 150 }", "089601")]
    [InlineData("{ name = 'testing' }", "120774657374696e67")]
    [InlineData("{ stats = { 3, 270, 86942 } }", "2206038e029ea705")]
    [InlineData("{ kind = 'SHIELD' }", "1802")]
    [InlineData("{ kind = 1 }", "1801")]
    [InlineData("{ delta = -2 }", "4003")]
    [InlineData("{ code = 1 }", "4d01000000")]
    [InlineData("{ rare = true }", "3001")]
    public void Encoding_matches_the_wire_format(string table, string hex)
    {
        Assert.Equal(hex, _env.DoString($"return hex(pb.encode('game.Item', {table}))")[0]);
    }

    [Fact]
    public void A_player_round_trips_with_nested_repeated_map_enum_and_scalar_fields()
    {
        // Covers the edges of each kind: a map entry whose value is 0 must survive, the blob holds
        // a zero byte, and 4000000000 is too large for a signed 32-bit integer. The type name
        // works with and without a leading dot. The boolean and the missing name go through
        // tostring because table.concat takes only strings and numbers.
        var result = _env.DoString("""
            local p = {
                name = 'hero', tags = { 'a', 'b' }, scores = { pvp = 12, pve = 0 },
                weapon = { id = 1, kind = 'SWORD', stats = { 1, 2 }, weight = 2.5, rare = true, blob = '\0\1\2',
                           delta = -7, code = 4000000000, big = 1 << 40, ratio = 0.5, offset = -9 },
                items = { { id = 2, name = 'shield', kind = 'SHIELD' }, { id = 3, kind = 9 } },
            }
            local d = pb.decode('game.Player', pb.encode('.game.Player', p))
            local w = d.weapon
            return table.concat({
                d.name, d.tags[1], d.tags[2], #d.tags, d.scores.pvp, d.scores.pve,
                w.id, w.kind, w.stats[1], w.stats[2], w.weight, tostring(w.rare), #w.blob, w.blob:byte(3),
                w.delta, w.code, w.big, w.ratio, w.offset,
                #d.items, d.items[1].name, d.items[1].kind, d.items[2].kind, tostring(d.items[2].name),
            }, ',')
            """);
        // Known enum numbers decode to their names, while 9 has none and stays a number. The
        // second item was sent without a name and reads as nil.
        Assert.Equal("hero,a,b,2,12,0,1,SWORD,1,2,2.5,true,3,2,-7,4000000000,1099511627776,0.5,-9,2,shield,SHIELD,9,nil", result[0]);
    }

    /// <summary>
    /// The last two rows are cut-off messages. Byte 8 is the tag of id with no value after it; byte
    /// 18 is the tag of name, whose length says 5 while only two bytes follow.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "unknown message type 'game.Nope'")]
    [InlineData("pb.encode('game.Item', { id = 'x' })", "game.Item.id")]
    [InlineData("pb.encode('game.Item', { kind = 'AXE' })", "'AXE' is not a value of game.Kind")]
    [InlineData("pb.encode('game.Player', { weapon = 3 })", "table expected")]
    [InlineData("pb.decode('game.Item', '\\8')", "pb.decode game.Item")]
    [InlineData("pb.decode('game.Item', '\\18\\5ab')", "pb.decode game.Item")]
    public void Bad_tables_and_bytes_give_clear_errors(string code, string fragment)
    {
        var e = Assert.Throws<LuaScriptException>(() => _env.DoString(code));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_bad_descriptor_set_is_refused_with_a_reason()
    {
        // Unlike encode and decode, load reports failure by returning false and a message instead
        // of raising an error.
        var result = _env.DoString("return pb.load('not a descriptor set')");
        Assert.Equal(false, result[0]);
        Assert.StartsWith("pb.load", (string)result[1]!);
        // The refused load must leave the schema from the constructor usable.
        Assert.Equal("089601", _env.DoString("return hex(pb.encode('game.Item', { id = 150 }))")[0]);
    }
}
