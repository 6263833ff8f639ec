/*
 * Exercises the gzip helpers of ZlibFile: packing behind an uncompressed prefix, unpacking to
 * bytes or text, and the limits on damaged or oversized data. The integer argument of these calls
 * is the number of leading bytes left raw, and it must be the same for packing and unpacking. The
 * unpacking methods differ on bad input: Expand throws, while DeCompressToBytes logs the error and
 * returns null.
 */
using System.IO.Compression;
using System.Text;
using Tamo.Content;
using Tamo.Framework.Tests.Foundation;

namespace Tamo.Content.Tests;

public class ZlibFileTests
{
    [Fact]
    public void Gzip_keeps_a_raw_prefix_and_round_trips()
    {
        byte[] source = Encoding.UTF8.GetBytes("HEAD" + new string('z', 5000));
        byte[] packed = ZlibFile.CompressBytes(source, 4)!;
        Assert.Equal("HEAD"u8.ToArray(), packed[..4]);
        Assert.Equal(0x1F, packed[4]); // the gzip magic follows the prefix
        Assert.Equal(0x8B, packed[5]);
        // 5000 equal letters shrink to almost nothing, so this bound fails if the data were stored
        // instead of compressed.
        Assert.True(packed.Length < 200);

        // The rest is an ordinary gzip stream any reader can open.
        using var gz = new GZipStream(new MemoryStream(packed, 4, packed.Length - 4), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gz.CopyTo(plain);
        Assert.Equal(source[4..], plain.ToArray());

        Assert.Equal(source, ZlibFile.DeCompressToBytes(packed, 4));
    }

    [Fact]
    public void Gunzip_reads_every_member_of_a_concatenated_stream()
    {
        byte[] first = ZlibFile.CompressBytes(Encoding.UTF8.GetBytes(new string('a', 3000)), 0)!;
        byte[] second = ZlibFile.CompressBytes(Encoding.UTF8.GetBytes("tail"), 0)!;
        byte[] joined = [.. first, .. second];
        // Reading must go on after the first member's trailer; a reader that stopped there would
        // lose the tail without an error.
        Assert.Equal(new string('a', 3000) + "tail", ZlibFile.DeDeCompressToString(joined, 0));
    }

    /// <summary>
    /// A gzip trailer is 8 bytes, a checksum and a length. Cuts of 1 and 4 damage it, 8 removes
    /// just the trailer and leaves the data complete, and 100 and 5000 reach into the compressed
    /// data.
    /// </summary>
    public static TheoryData<int> Cuts => [1, 4, 8, 100, 5000];

    // The reader itself stops quietly where the data ends; the trailer check makes a cut an error.
    [Theory]
    [MemberData(nameof(Cuts))]
    public void Truncated_gzip_data_is_an_error(int cut)
    {
        // Random bytes hardly compress, so the packed array stays far longer than the largest cut.
        // The fixed seed gives the same bytes on each run.
        var random = new Random(7);
        byte[] source = new byte[200_000];
        random.NextBytes(source);
        byte[] packed = ZlibFile.CompressBytes(source, 0)!;
        // The uncut data must expand first, or the error below would prove nothing about the cut.
        Assert.Equal(source, ZlibFile.Expand(packed, 0));
        Assert.Throws<InvalidDataException>(() => ZlibFile.Expand(packed[..^cut], 0));
    }

    [Fact]
    public void Expanding_past_the_limit_is_refused()
    {
        // 8 MiB of zeros pack into under 64 KiB, so the packed size says little about how much
        // memory expansion takes.
        byte[] bomb = ZlibFile.CompressBytes(new byte[8 << 20], 0)!;
        Assert.True(bomb.Length < 64 << 10);
        var e = Assert.Throws<InvalidDataException>(() => ZlibFile.Expand(bomb, 0, 1 << 20));
        Assert.Contains("limit", e.Message);
        // The limit is inclusive: output of exactly the allowed size passes.
        Assert.Equal(8 << 20, ZlibFile.Expand(bomb, 0, 8 << 20).Length);
    }

    [Fact]
    public void Gzip_edge_inputs()
    {
        // Null input gives null, except that the text method gives an empty string. An empty
        // string is treated like null when packing, but an empty array is packed and comes back as
        // empty text.
        Assert.Null(ZlibFile.CompressBytes(null, 0));
        Assert.Null(ZlibFile.CompressFile("", 0));
        Assert.Null(ZlibFile.CompressFile(null, 0));
        Assert.Null(ZlibFile.DeCompressToBytes(null, 0));
        Assert.Equal("", ZlibFile.DeDeCompressToString(null, 0));
        Assert.Equal("你好", ZlibFile.DeDeCompressToString(ZlibFile.CompressFile("你好", 0), 0));
        Assert.Equal("", ZlibFile.DeDeCompressToString(ZlibFile.CompressBytes([], 0), 0));
        // A prefix of 3 bytes cannot be taken from 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => ZlibFile.CompressBytes([1, 2], 3));
    }

    [Fact]
    public void Gunzip_of_garbage_logs_the_error_and_gives_none()
    {
        using var log = new LogCapture();
        Assert.Null(ZlibFile.DeCompressToBytes([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 0));
        // The entry starts with the full type name of the exception, so the cause can be read from
        // the log although the caller only sees null.
        Assert.StartsWith("System.IO.InvalidDataException: ", Assert.Single(log.Errors));
    }
}
