/*
 * Checks ConfigData, a tree parsed from JSON whose nodes keep their value as text and convert it
 * when read. Arrays are reached by number through a keyed table and also kept as a raw list, while
 * objects are reached by name. Strings that hold JSON are opened up as well, within the same depth
 * limit. Bad input gives null and one logged error, which the tests read from the log capture that
 * lives as long as the test object.
 */
using System.Text;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Foundation;

public sealed class ConfigDataTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// IsType also fails on null, so a text that does not parse stops the test here. Tests of bad
    /// input call ConfigData.parse directly.
    /// </summary>
    private static ConfigData Parse(string json) => Assert.IsType<ConfigData>(ConfigData.parse(json));

    [Fact]
    public void ArrayElementsAreKeyedByTheirOwnKeyAndKeepTheInputOrderInTheRawList()
    {
        var table = Parse("""[ { "key": 7, "name": "seven" }, { "key": 3, "name": "three" } ]""");
        Assert.Equal(2, table.Count);
        Assert.Equal("seven", table[7]!["name"]!.m_Value);
        Assert.Equal("three", table[3]!["name"]!.m_Value);
        Assert.True(table.ContainsKey(7));
        // The elements carry keys 7 and 3, so their positions 0 and 1 are no keys of the table.
        Assert.False(table.ContainsKey(0));
        Assert.Equal(["seven", "three"], table.GetRawArray()!.Select(e => e["name"]!.m_Value));
        // Keys come in input order, not sorted: 7 before 3.
        Assert.Equal([7, 3], table.m_ArrValues!.Keys);
    }

    [Fact]
    public void PlainElementsAreKeyedByIndexAndARepeatedKeyKeepsTheLaterElement()
    {
        var numbers = Parse("[10, 20, 30]");
        // A plain number has no "key" member, so its position serves as the key.
        Assert.Equal([0, 1, 2], numbers.m_ArrValues!.Keys);
        Assert.Equal(30, numbers[2]!.AsInt);

        var repeated = Parse("""[ { "key": 1, "v": "a" }, { "key": 2, "v": "b" }, { "key": 1, "v": "c" } ]""");
        Assert.Equal(2, repeated.Count);
        Assert.Equal("c", repeated[1]!["v"]!.m_Value);
        // The raw list keeps the overwritten element too: three entries here against a Count of 2.
        Assert.Equal(["a", "b", "c"], repeated.GetRawArray()!.Select(e => e["v"]!.m_Value));
        // The later element takes the key's first place: enumeration stays in the order keys first appeared.
        Assert.Equal([1, 2], repeated.m_ArrValues!.Keys);

        // A fractional or textual key is read as a number, as every value is.
        var keys = Parse("""[ { "key": "4.9" }, { "key": "x" } ]""");
        // "4.9" is cut to 4, and "x", which is no number, becomes 0.
        Assert.Equal([4, 0], keys.m_ArrValues!.Keys);
    }

    [Fact]
    public void ObjectMembersKeepTheirOrderAndARepeatedNameKeepsTheLaterValue()
    {
        var obj = Parse("""{ "b": 1, "a": 2, "b": 3 }""");
        // The repeated "b" changes the value to 3 but stays ahead of "a", where it first appeared.
        Assert.Equal(["b", "a"], obj.m_KeyValues!.Keys);
        Assert.Equal(3, obj["b"]!.AsInt);
        Assert.Null(obj["missing"]);
        Assert.True(obj.ContainsKey("a"));
        // An object is no array and the reverse.
        Assert.Equal(0, obj.Count);
        Assert.False(obj.ContainsKey(0));
        Assert.Null(obj[0]);
        Assert.Null(obj.GetRawArray());
        Assert.False(Parse("[1]").ContainsKey("key"));
        Assert.Null(Parse("[1]")["key"]);
    }

    [Fact]
    public void EnumerationWalksArrayElementsByKeyOrObjectMembersOrNothing()
    {
        var arr = Parse("""[ { "key": 5 }, { "key": 2 } ]""");
        Assert.Equal([5, 2], arr.Cast<KeyValuePair<int, ConfigData>>().Select(p => p.Key));
        var obj = Parse("""{ "x": 1, "y": 2 }""");
        Assert.Equal(["x", "y"], obj.Cast<KeyValuePair<string, ConfigData>>().Select(p => p.Key));
        // Called directly, GetEnumerator gives null for a plain value. Cast goes through the
        // non-generic IEnumerable instead, and there the walk must come out empty rather than
        // fail.
        Assert.Null(Parse("5").GetEnumerator());
        Assert.Empty(Parse("5").Cast<object>());
    }

    [Fact]
    public void JsonInsideAStringBecomesStructureAndTextThatOnlyLooksLikeItStaysAString()
    {
        var row = Parse("""{ "drops": " [1, 2] ", "reward": "{\"gold\": 5}", "note": "[not json]", "plain": "[" }""");
        Assert.Equal(2, row["drops"]!.Count);
        Assert.Equal(2, row["drops"]![1]!.AsInt);
        // The node keeps its text, outer spaces included, next to the structure read from it, so
        // both views stay usable.
        Assert.Equal(" [1, 2] ", row["drops"]!.m_Value);
        Assert.Equal(5, row["reward"]!["gold"]!.AsInt);
        Assert.Equal("[not json]", row["note"]!.m_Value);
        Assert.Null(row["note"]!.m_ArrValues);
        Assert.Equal("[", row["plain"]!.m_Value);
        // Text that fails to parse inside a string is ordinary data, so "[not json]" and "[" must
        // leave no error in the log.
        Assert.Empty(_log.Errors);
    }

    // The value text and what each conversion reads from it.
    [Theory]
    [InlineData("2.9", "2.9", 2.9, 2, 0L, true)]
    [InlineData("-2.9", "-2.9", -2.9, -2, 0L, true)]
    [InlineData("1e3", "1e3", 1000.0, 1000, 0L, true)]
    [InlineData("\"abc\"", "abc", 0.0, 0, 0L, true)]
    [InlineData("\"0\"", "0", 0.0, 0, 0L, true)]
    [InlineData("0", "0", 0.0, 0, 0L, true)]
    [InlineData("\"False\"", "False", 0.0, 0, 0L, false)]
    [InlineData("\" TRUE \"", " TRUE ", 0.0, 0, 0L, true)]
    [InlineData("\"\"", "", 0.0, 0, 0L, false)]
    [InlineData("true", "true", 0.0, 0, 0L, true)]
    [InlineData("false", "false", 0.0, 0, 0L, false)]
    [InlineData("null", "", 0.0, 0, 0L, false)]
    [InlineData("9007199254740993", "9007199254740993", 9007199254740992.0, int.MaxValue, 9007199254740993L, true)]
    [InlineData("\"1,5\"", "1,5", 0.0, 0, 0L, true)]
    [InlineData("{}", "", 0.0, 0, 0L, false)]
    public void ConversionsReadTheValueText(string json, string text, double asDouble, int asInt, long asLong, bool asBool)
    {
        var node = Parse(json);
        Assert.Equal(text, node.m_Value);
        Assert.Equal(asDouble, node.AsDouble);
        // The int goes through the double, drops the fraction toward zero (-2.9 gives -2) and
        // stops at int.MaxValue. The long is read from the text itself: "1e3" gives 1000 as int
        // but 0 as long, while 9007199254740993 stays exact as long and loses its last unit as
        // double.
        Assert.Equal(asInt, node.AsInt);
        Assert.Equal(asLong, node.AsLong);
        // Only empty text and "false" in any letter case count as false, so "0" and "abc" are
        // true.
        Assert.Equal(asBool, node.AsBool);
        Assert.Equal((float)asDouble, node.AsFloat);
        Assert.Equal(text, (string)node);
        Assert.Equal(asInt, (int)node);
    }

    [Fact]
    public void UnsignedReadsAndWritesGoThroughTheirTextForms()
    {
        // The fraction is dropped first, then -2 wraps around to 4294967294. AsULong below does
        // not wrap: "-1" gives 0.
        Assert.Equal(unchecked((uint)-2), Parse("-2.5").AsUInt);
        Assert.Equal(3000000000u, Parse("3000000000").AsUInt);
        // The largest ulong fits neither a long nor exactly a double, so it has to be read from
        // the text directly.
        Assert.Equal(18446744073709551615ul, Parse("18446744073709551615").AsULong);
        Assert.Equal(0ul, Parse("-1").AsULong);

        var node = new ConfigData();
        node.AsDouble = 1.5;
        Assert.Equal("1.5", node.m_Value);
        // 0.1 has no exact binary form; the text written must hold enough digits to give back the
        // same float.
        node.AsFloat = 0.1f;
        Assert.Equal(0.1f, node.AsFloat);
        node.AsInt = -7;
        Assert.Equal("-7", node.m_Value);
        node.AsUInt = 7;
        Assert.Equal("7", node.m_Value);
        node.AsLong = long.MinValue;
        Assert.Equal(long.MinValue, node.AsLong);
        node.AsULong = ulong.MaxValue;
        Assert.Equal("18446744073709551615", node.m_Value);
        node.AsBool = false;
        Assert.Equal("false", node.m_Value);
        node.AsBool = true;
        Assert.Equal("true", node.m_Value);
    }

    [Fact]
    public void BytesAndTextGiveTheSameTree()
    {
        const string json = """{ "name": "林克 🗡", "n": [1, 2] }""";
        var fromBytes = ConfigData.parse(Encoding.UTF8.GetBytes(json))!;
        // EF BB BF is the UTF-8 byte order mark, which has to be skipped before the JSON begins.
        // The name mixes three-byte and four-byte characters to test the decoding.
        var withMark = ConfigData.parse([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)])!;
        foreach (var node in new[] { fromBytes, withMark })
        {
            Assert.Equal("林克 🗡", node["name"]!.m_Value);
            Assert.Equal(2, node["n"]!.Count);
        }
        Assert.Equal("林克 🗡", Parse(json)["name"]!.m_Value);
    }

    [Fact]
    public void CommentsAndTrailingCommasAreAllowed()
    {
        var node = Parse("""
            // levels
            { "a": [1, 2,], /* two */ "b": 2, }
            """);
        // The comma after the 2 adds no empty third element.
        Assert.Equal(2, node["a"]!.Count);
        Assert.Equal(2, node["b"]!.AsInt);
    }

    // Malformed input: none, and one error naming where it went wrong.
    [Theory]
    [InlineData("{ \"a\": 1,\n  \"b\" 2 }", "line 2, byte")]
    [InlineData("[1, 2", "malformed JSON")]
    [InlineData("{ \"a\": tru }", "line 1, byte")]
    [InlineData("[1] [2]", "line 1, byte")]
    [InlineData("{ 'a': 1 }", "line 1, byte")]
    [InlineData("\"unterminated", "malformed JSON")]
    [InlineData("   ", "malformed JSON")]
    [InlineData("", "no JSON")]
    public void MalformedJsonIsLoggedWithItsPositionAndGivesNone(string json, string expected)
    {
        Assert.Null(ConfigData.parse(json));
        string error = Assert.Single(_log.Errors);
        Assert.StartsWith("ConfigData.parse: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void BadBytesAndTooDeepNestingAreRefusedWithoutCrashing()
    {
        // The cast picks the byte array overload, since a bare null would fit the string one too.
        Assert.Null(ConfigData.parse((byte[]?)null));
        // C3 opens a two-byte UTF-8 character, but a quote follows it, so the bytes are not valid
        // text.
        Assert.Null(ConfigData.parse([(byte)'"', 0xC3, (byte)'"']));
        // A parser that recursed without a limit could overflow the stack here, which would end
        // the whole test run instead of failing one test.
        Assert.Null(ConfigData.parse(new string('[', 100_000)));
        Assert.Equal(3, _log.Errors.Count);
        Assert.All(_log.Errors, e => Assert.StartsWith("ConfigData.parse: ", e));

        // JSON inside strings counts toward the same depth: a deep inner text stays a string.
        string inner = new string('[', 200) + new string(']', 200);
        // Four outer arrays and 200 inner ones make 204 levels, which is accepted. Below, 4 plus
        // 255 make 259, which is too deep, so the string keeps its text and gets no array.
        var node = Parse("[[[[" + "\"" + inner + "\"" + "]]]]");
        Assert.NotNull(node[0]![0]![0]![0]!.m_ArrValues);
        string tooDeep = new string('[', 255) + new string(']', 255);
        var kept = Parse("[[[[" + "\"" + tooDeep + "\"" + "]]]]");
        Assert.Null(kept[0]![0]![0]![0]!.m_ArrValues);
        Assert.Equal(tooDeep, kept[0]![0]![0]![0]!.m_Value);
    }
}
