namespace Tamo.Engine;

/// <summary>How a clip's bytes are encoded.</summary>
public enum AudioClipFormat
{
    /// <summary>RIFF WAVE.</summary>
    Wav = 0,
    /// <summary>Ogg Vorbis.</summary>
    Ogg = 1,
}

/// <summary>An encoded sound (WAV or Ogg Vorbis) kept as bytes; the audio device decodes it on first play.</summary>
public sealed class AudioClip : Asset
{
    private AudioClip(byte[] data, AudioClipFormat format, string name) : base(name)
    {
        Data = data;
        Format = format;
    }

    /// <summary>The encoded bytes, as read.</summary>
    public byte[] Data { get; }
    /// <summary>The encoding, told from the header.</summary>
    public AudioClipFormat Format { get; }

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
}
