/*
 * Checks WebStream, a read cursor over a byte array, against bytes laid out by hand and against
 * values written by GameMemoryStream. Reads move the position forward, so calls must follow the
 * order of the fields. The last two tests cover the limits: reading beyond the data throws, and
 * disposing clears the caller's array.
 */
using Tamo.Content;

namespace Tamo.Content.Tests;

public class WebStreamTests
{
    [Fact]
    public void Reads_little_endian_fields_and_advances()
    {
        using var s = new WebStream([3, 0, 0x41, 0x42, 0x43, 0, 0, 1, 0, 0, 0, 1, 0, 2, 0xFE, 0xFF]);
        Assert.Equal("ABC", s.ReadUTF8String());
        Assert.Equal(11, s.Remaining);
        // Passing true reads big-endian. The next four bytes are the same 0, 0, 1, 0, yet give
        // 65536 with false.
        Assert.Equal(256, s.ReadInt(true));
        Assert.Equal(65536, s.ReadInt(false));
        Assert.True(s.ReadBool()); // any non-zero byte
        Assert.Equal(-2, s.ReadShort());
        Assert.Equal(0, s.Remaining);
    }

    [Fact]
    public void Values_written_by_the_memory_stream_read_back()
    {
        using var w = new GameMemoryStream();
        w.WriteUShort(65000);
        // Written without an order flag, which means little-endian: it is read back with false
        // below.
        w.WriteUInt(0xDEADBEEF);
        w.WriteInt(7, true);
        w.WriteLong(-5);
        w.WriteULong(ulong.MaxValue);
        w.WriteFloat(2.5f);
        w.WriteDouble(-1e300);
        w.WriteUTF8String("");
        using var s = new WebStream(w.ToArray());
        Assert.Equal(65000, s.ReadUShort());
        Assert.Equal(0xDEADBEEF, s.ReadUInt(false));
        Assert.Equal(7u, s.ReadUInt(true));
        Assert.Equal(-5, s.ReadLong());
        Assert.Equal(ulong.MaxValue, s.ReadULong());
        Assert.Equal(2.5f, s.ReadFloat());
        Assert.Equal(-1e300, s.ReadDouble());
        Assert.Equal("", s.ReadUTF8String());
    }

    [Fact]
    public void A_read_past_the_end_is_a_range_error()
    {
        // The length says 9 but a single byte follows.
        using var s = new WebStream([9, 0, 0x41]);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.ReadUTF8String());
    }

    [Fact]
    public void Dispose_wipes_the_array()
    {
        byte[] bytes = [1, 2, 3];
        // The stream works on the array it is handed, not on a copy, so a caller that still needs
        // the bytes must pass a clone.
        var s = new WebStream(bytes);
        s.Dispose();
        Assert.Equal(new byte[3], bytes);
        Assert.Throws<ObjectDisposedException>(() => s.ReadBool());
    }
}
