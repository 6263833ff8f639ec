/*
 * Gives an engine texture its GPU counterpart and caches it on the texture. The first Get creates
 * either a framebuffer, for a render texture, or an upload of the pixels; later calls refresh the
 * same object when the pixel version or filter has changed. Dispose frees whichever kind was made.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamo.Engine.Raylib;

/// <summary>A texture's GPU copy. Render textures keep their framebuffer, whose image is stored bottom row first.</summary>
internal sealed unsafe class NativeTexture : IDisposable
{
    private bool _disposed;

    public Texture2D Texture { get; private set; }
    public RenderTexture2D? Target { get; private set; }
    public int Version { get; private set; }
    public TextureFilter Filter { get; private set; }

    /// <summary>Render textures are sampled upside down.</summary>
    public bool FlipV => Target.HasValue;

    public static NativeTexture Get(Texture texture)
    {
        if (texture.IsDisposed) throw new ObjectDisposedException(texture.ToString());
        if (texture.Native is not NativeTexture n)
        {
            n = new NativeTexture();
            if (texture is RenderTexture rt)
            {
                var target = RL.LoadRenderTexture(rt.Width, rt.Height);
                n.Target = target;
                // This is the framebuffer's own colour texture, not a second one, so it is freed
                // along with Target.
                n.Texture = target.Texture;
            }
            else
            {
                // Pinned only for the call: raylib uploads the pixels to the GPU, and the image is
                // not unloaded because its data belongs to the managed texture.
                fixed (byte* p = texture.Pixels.Span)
                {
                    var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    n.Texture = RL.LoadTextureFromImage(image);
                }
                n.Version = texture.Version;
            }
            n.ApplyFilter(texture.Filter);
            texture.Native = n;
            RaylibResources.Track(texture, n);
            return n;
        }
        // Render textures are drawn on the GPU, so pixel versions do not apply to them. Others are
        // overwritten in place, keeping their id, which requires pixels of the size first
        // uploaded.
        if (n.Target == null && n.Version != texture.Version)
        {
            fixed (byte* p = texture.Pixels.Span) RL.UpdateTexture(n.Texture, p);
            n.Version = texture.Version;
        }
        if (n.Filter != texture.Filter) n.ApplyFilter(texture.Filter);
        return n;
    }

    private void ApplyFilter(TextureFilter filter)
    {
        // Remembered so that Get calls raylib again only when the filter changes; anything but
        // Point becomes bilinear.
        Filter = filter;
        RL.SetTextureFilter(Texture, filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RaylibResources.Forget(this);
        if (!RaylibWindow.IsOpen) return;
        // Unloading the render texture also deletes its colour texture, so only one branch may
        // run.
        if (Target is { } t) RL.UnloadRenderTexture(t);
        else RL.UnloadTexture(Texture);
    }
}
