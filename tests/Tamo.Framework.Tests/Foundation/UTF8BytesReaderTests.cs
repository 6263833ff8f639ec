using System.Text;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Foundation;

public sealed class UTF8BytesReaderTests
{
    private static List<int> ReadAll(IJsonCharSource source)
    {
        var units = new List<int>();
        while (source.HasNext()) units.Add(source.Next());
        return units;
    }

    // Bytes (hex) and the 16-bit units the reader gives for them, one Next each.
    [Theory]
    [InlineData("41 C3A9", new[] { 0x41, 0xE9 })]                      // a Latin letter, then an accented one
    [InlineData("E69E97", new[] { 0x6797 })]                           // three bytes
    [InlineData("F09F9780 41", new[] { 0xD83D, 0xDDC0, 0x41 })]         // four bytes: both halves of the character
    [InlineData("E282", new[] { 0xFFFD })]                             // cut off at the end: never past it
    [InlineData("41 F09F", new[] { 0x41, 0xFFFD })]
    [InlineData("C3 41", new[] { 0xFFFD, 0x41 })]                      // broken: the next character is kept
    [InlineData("E2 82 41", new[] { 0xFFFD, 0x41 })]
    [InlineData("BF 41", new[] { 0xFFFD, 0x41 })]                      // a stray continuation byte
    [InlineData("C080", new[] { 0xFFFD })]                             // overlong
    [InlineData("EDA080", new[] { 0xFFFD })]                           // an encoded surrogate half
    [InlineData("F8 80808080 41", new[] { 0xFFFD, 0x41 })]             // five-byte form: not UTF-8
    [InlineData("FC 8080808080", new[] { 0xFFFD })]                    // six-byte form
    [InlineData("FE 41 FF", new[] { 0, 0x41, 0 })]                     // 0xFE and 0xFF: unit 0, one byte each
    [InlineData("", new int[0])]
    public void NextGivesTheUnitsOfEachSequenceAndGetLengthCountsThem(string hex, int[] expected)
    {
        byte[] bytes = Convert.FromHexString(hex.Replace(" ", ""));
        var reader = new UTF8BytesReader(bytes);
        Assert.Equal(-1, reader.m_Length);
        Assert.Equal(expected.Length, reader.GetLength());
        Assert.Equal(expected, ReadAll(reader));
        Assert.Equal(bytes.Length, reader.m_Index);
        Assert.Equal(expected.Length, reader.m_Length);
    }

    [Fact]
    public void RollBackUndoesOneNextAlsoBetweenTheHalvesOfACharacter()
    {
        var reader = new UTF8BytesReader(Encoding.UTF8.GetBytes("a🗡b"));
        Assert.Equal('a', reader.Next());
        char high = reader.Next();
        reader.RollBack();
        Assert.Equal(high, reader.Next());
        char low = reader.Next();
        reader.RollBack();
        Assert.Equal(low, reader.Next());
        Assert.Equal("🗡", new string([high, low]));
        Assert.Equal('b', reader.Next());
        Assert.False(reader.HasNext());
        reader.RollBack();
        Assert.True(reader.HasNext());
        Assert.Equal('b', reader.Next());
        Assert.Throws<InvalidOperationException>(() => reader.Next());
        Assert.Throws<NotImplementedException>(() => reader.Get(0));
        Assert.Equal(0, new UTF8BytesReader(null).m_ArrayLen);
    }

    [Fact]
    public void TheTextSourceReadsItsUnitsByPositionAndInTurn()
    {
        var source = new JsonStringSource("a🗡");
        Assert.Equal(3, source.GetLength());
        Assert.Equal('a', source.Get(0));
        Assert.Equal('a', source.Next());
        source.Next();
        source.RollBack();
        Assert.Equal(1, source.m_Index);
        Assert.Equal([0xD83D, 0xDDE1], ReadAll(source));
        Assert.Equal("a🗡", source.m_JsonStr);
        Assert.False(new JsonStringSource(null).HasNext());
    }
}
