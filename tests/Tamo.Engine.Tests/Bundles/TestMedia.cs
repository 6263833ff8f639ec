/*
 * Builds small PNG, WAV and Ogg byte arrays in memory. Each public method fills a stream of its
 * own and returns the bytes, so calls share no state. PNG data passes through Chunk, which adds
 * the length and checksum, while WAV and Ogg fields go straight through a BinaryWriter in
 * little-endian order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tamo.Engine.Tests.Bundles;

/// <summary>Small valid PNG and WAV files made in memory.</summary>
internal static class TestMedia
{
    /// <summary>
    /// A claimed size above zero replaces the real one in the header alone. Png(2, 2, claimedWidth:
    /// 5000) declares 5000 pixels per row but still holds two rows of two.
    /// </summary>
    public static byte[] Png(int width, int height, int claimedWidth = 0, int claimedHeight = 0)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Every PNG row begins with a filter byte; 0 means the pixels are stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
                raw.Write([(byte)(x * 40), (byte)(y * 40), 200, 255]);
        }
        var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, because closing it writes the last
        // block and the checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, claimedWidth > 0 ? claimedWidth : width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), claimedHeight > 0 ? claimedHeight : height);
        // Depth 8 with colour type 6 is RGBA, matching the four bytes written per pixel.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The PNG checksum covers the type and the data but not the length, hence the slice from
        // 4.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute([.. head.AsSpan(4), .. data]));
        s.Write(crc);
    }

    public static byte[] Wav(int samples)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 36 header bytes plus two per sample, so 100
        // samples give 236.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(22050);
        w.Write(22050 * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (int i = 0; i < samples; i++)
            w.Write((short)(i % 100 * 100));
        return s.ToArray();
    }

    // The pages an Ogg Vorbis file starts and ends with, without audio: enough to read its rate, channels and length.
    public static byte[] OggHeaders(int rate, int channels, long samples)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        void Page(long granule, byte[] packet)
        {
            w.Write("OggS"u8); w.Write((byte)0); w.Write((byte)0); w.Write(granule); w.Write(1); w.Write(0); w.Write(0);
            // One length byte describes the whole packet, so a packet must stay below 255 bytes;
            // the identification packet has 30.
            w.Write((byte)1); w.Write((byte)packet.Length); w.Write(packet);
        }
        var id = new MemoryStream();
        var iw = new BinaryWriter(id);
        iw.Write((byte)1); iw.Write("vorbis"u8); iw.Write(0); iw.Write((byte)channels); iw.Write(rate);
        iw.Write(0); iw.Write(128000); iw.Write(0); iw.Write((byte)0xB8); iw.Write((byte)1);
        Page(0, id.ToArray());
        // The last page's granule carries the length in samples: 44100 at a rate of 22050 reads as
        // two seconds.
        Page(samples, new byte[8]);
        return s.ToArray();
    }
}
