using System.Buffers.Binary;

namespace Tamo.Engine;

/// <summary>The encoding of an <see cref="AudioClip"/>'s bytes.</summary>
public enum AudioClipFormat
{
    /// <summary>RIFF WAVE.</summary>
    Wav = 0,

    /// <summary>Ogg Vorbis.</summary>
    Ogg = 1,
}

/// <summary>
/// An encoded sound (WAV or Ogg Vorbis) kept as bytes; the audio device decodes it on first play. Its length,
/// rate and channels are read from the headers, so even the silent device knows when a sound would end.
/// </summary>
public sealed class AudioClip : Asset
{
    private AudioClip(byte[] data, AudioClipFormat format, string name) : base(name)
    {
        Data = data;
        Format = format;
        (Frequency, Channels, Samples) = format == AudioClipFormat.Wav ? WavHeader(data) : OggHeader(data);
    }

    /// <summary>The encoded file.</summary>
    public byte[] Data { get; }

    /// <summary>WAV or Ogg.</summary>
    public AudioClipFormat Format { get; }

    /// <summary>Samples per second of one channel (0 when the header could not be read).</summary>
    public int Frequency { get; }

    /// <summary>1 for mono, 2 for stereo (0 when unknown).</summary>
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public long Samples { get; }

    /// <summary>Seconds the clip plays at normal pitch (0 when unknown).</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>A clip from the bytes of a .wav or .ogg file, told apart by their header.</summary>
    /// <exception cref="InvalidDataException">the bytes are neither.</exception>
    public static AudioClip FromBytes(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length >= 12 && span[..4].SequenceEqual("RIFF"u8) && span.Slice(8, 4).SequenceEqual("WAVE"u8))
            return new AudioClip(bytes, AudioClipFormat.Wav, name);
        if (span.Length >= 4 && span[..4].SequenceEqual("OggS"u8))
            return new AudioClip(bytes, AudioClipFormat.Ogg, name);
        throw new InvalidDataException($"audio clip '{name}': not a WAV or Ogg file ({bytes.Length} bytes)");
    }

    // The "fmt " chunk gives rate, channels and bits; the "data" chunk's size the sample count. Chunks are walked
    // with every size checked against the file, so a damaged header reads as unknown instead of failing.
    private static (int Rate, int Channels, long Samples) WavHeader(ReadOnlySpan<byte> d)
    {
        int rate = 0, channels = 0, bits = 0;
        long dataBytes = -1;
        long at = 12;
        while (at + 8 <= d.Length)
        {
            var id = d.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice((int)at + 4, 4));
            long body = at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice((int)body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice((int)body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice((int)body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = Math.Min(size, d.Length - body);
                break;
            }
            at = body + size + (size & 1);
        }
        int frame = channels * ((bits + 7) / 8);
        if (rate <= 0 || frame <= 0 || dataBytes < 0) return (0, 0, 0);
        return (rate, channels, dataBytes / frame);
    }

    // The first packet (identification header) holds channels and rate; the last page's granule position is
    // the number of samples per channel.
    private static (int Rate, int Channels, long Samples) OggHeader(ReadOnlySpan<byte> d)
    {
        if (d.Length < 27) return (0, 0, 0);
        int segments = d[26];
        int packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !d.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return (0, 0, 0);
        int channels = d[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(packet + 12, 4));
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] != (byte)'O' || !d.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(i + 6, 8));
            return rate > 0 && granule >= 0 ? (rate, channels, granule) : (0, 0, 0);
        }
        return (0, 0, 0);
    }
}
