namespace Tamo.Engine;

/// <summary>
/// A texture that cameras draw into. Its pixels live in the backend only. Colour is always 8-bit RGBA
/// in this backend; <see cref="Format"/> is kept as asked for by callers that pass a format code.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = [];

    /// <summary>A target of that size; depth bits 0 (none), 16 or 24.</summary>
    public RenderTexture(int width, int height, int depthBits = 24, int format = 0, string name = "")
        : base(width, height, null, name)
    {
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "depth bits are 0, 16, 24 or 32");
        DepthBits = depthBits;
        Format = format;
    }

    /// <summary>Bits of the depth buffer (0: none).</summary>
    public int DepthBits { get; }

    /// <summary>The format code it was asked for with.</summary>
    public int Format { get; }

    /// <summary>Largest width or height a render texture from content may ask for.</summary>
    public const int MaxContentSize = 4096;

    /// <summary>
    /// A render texture from a bundle's settings entry: JSON {"width": 512, "height": 512, "depthBits": 24}
    /// (depth optional, 24 by default).
    /// </summary>
    /// <exception cref="InvalidDataException">the settings are not that JSON, or a size is outside 1..<see cref="MaxContentSize"/>.</exception>
    public static RenderTexture FromSettings(ReadOnlySpan<byte> json, string name)
    {
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(json);
            using var doc = System.Text.Json.JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            int w = root.GetProperty("width").GetInt32(), h = root.GetProperty("height").GetInt32();
            int depth = root.TryGetProperty("depthBits", out var d) ? d.GetInt32() : 24;
            if (w is < 1 or > MaxContentSize || h is < 1 or > MaxContentSize)
                throw new InvalidDataException($"render texture '{name}': {w}x{h} is outside 1..{MaxContentSize}");
            return new RenderTexture(w, h, depth, 0, name);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"render texture '{name}': {e.Message}", e);
        }
    }

    /// <summary>Whether it was handed out by <see cref="GetTemporary"/> and not yet given back.</summary>
    public bool IsTemporaryInUse { get; private set; }

    /// <summary>A render texture of that size from the pool of temporaries, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, int format = 0)
    {
        for (int i = 0; i < FreeTemporaries.Count; i++)
        {
            var rt = FreeTemporaries[i];
            if (rt.Width != width || rt.Height != height || rt.DepthBits != depthBits || rt.Format != format) continue;
            FreeTemporaries.RemoveAt(i);
            rt.IsTemporaryInUse = true;
            return rt;
        }
        return new RenderTexture(width, height, depthBits, format, $"temporary {width}x{height}") { IsTemporaryInUse = true };
    }

    /// <summary>Gives a temporary back so a later <see cref="GetTemporary"/> of the same size reuses it.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is not { IsTemporaryInUse: true } || rt.IsDisposed) return;
        rt.IsTemporaryInUse = false;
        FreeTemporaries.Add(rt);
    }

    /// <summary>Disposes the pooled temporaries nobody holds.</summary>
    public static void DisposeFreeTemporaries()
    {
        foreach (var rt in FreeTemporaries) rt.Dispose();
        FreeTemporaries.Clear();
    }
}
