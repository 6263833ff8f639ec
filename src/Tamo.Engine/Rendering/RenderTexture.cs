namespace Tamo.Engine;

/// <summary>
/// A texture that cameras draw into. Its pixels live in the backend only. Colour is always 8-bit RGBA
/// in this backend; <see cref="Format"/> is kept as asked for by callers that pass a format code.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = [];

    /// <summary>A render texture of that size; <paramref name="format"/> is kept for callers and not used by this backend.</summary>
    public RenderTexture(int width, int height, int depthBits = 24, int format = 0, string name = "")
        : base(width, height, null, name)
    {
        DepthBits = depthBits;
        Format = format;
    }

    /// <summary>Bits of the depth buffer.</summary>
    public int DepthBits { get; }
    /// <summary>The format code asked for.</summary>
    public int Format { get; }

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
