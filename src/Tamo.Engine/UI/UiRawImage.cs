using System.Numerics;

namespace Tamo.Engine;

/// <summary>Draws a texture, or the part of it in <see cref="UvRect"/>.</summary>
public class UiRawImage : UiGraphic, IUiLayoutElement
{
    [Stored] Texture? _texture;
    [Stored] Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture drawn; none draws a plain rectangle of the colour.</summary>
    public Texture? Texture { get => _texture; set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } } }

    /// <summary>The part of the texture drawn, 0..1, with y measured up from the texture's bottom edge.</summary>
    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    /// <inheritdoc/>
    public override Texture MainTexture => _texture ?? base.MainTexture;

    /// <inheritdoc/>
    public float PreferredWidth => _texture == null ? 0 : _texture.Width * _uvRect.Width;
    /// <inheritdoc/>
    public float PreferredHeight => _texture == null ? 0 : _texture.Height * _uvRect.Height;

    /// <summary>Sizes the rectangle to the drawn part of the texture.</summary>
    public void SetNativeSize()
    {
        if (_texture == null) return;
        Rect.SetSizeWithCurrentAnchors(UiAxis.Horizontal, PreferredWidth);
        Rect.SetSizeWithCurrentAnchors(UiAxis.Vertical, PreferredHeight);
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(List<UiVertex> v)
    {
        var r = Rect.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var u = _uvRect;
        UiQuads.Simple(v, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax),
            new Vector4(u.X, 1 - u.YMax, u.XMax, 1 - u.Y), Color.White);
    }
}
