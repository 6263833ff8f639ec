/*
 * Turns a sprite and its display settings into quads in the rectangle's local space. A setter that
 * really changes a value marks the geometry stale; the base class then calls OnPopulateMesh once
 * before the next draw or vertex read, and converts the result to screen quads. OnPopulateMesh
 * works out the area and texture coordinates, then hands them to UiQuads as a nine-slice, a
 * partial fill or a single plain quad. The preferred sizes serve layout, such as
 * UiContentSizeFitter, and a new sprite does not resize the rectangle by itself.
 */
using System.Numerics;

namespace Tamo.Engine;

/// <summary>Draws a sprite: whole, nine-sliced or partly filled; without a sprite a plain coloured rectangle.</summary>
public class UiImage : UiGraphic, IUiLayoutElement
{
    /// <summary>Sprite pixels per layer unit are the sprite's pixels per unit over this.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    [Stored] Sprite? _sprite;
    [Stored] UiImageType _type;
    [Stored] UiFillMethod _fillMethod = UiFillMethod.Radial360;
    [Stored] float _fillAmount = 1f;
    /// <summary>
    /// Kept and read back as set; Fill reduces it to 0..3 only when building.
    /// </summary>
    [Stored] int _fillOrigin;
    [Stored] bool _fillClockwise = true;
    [Stored] bool _preserveAspect;
    [Stored] bool _fillCenter = true;

    /// <summary>The sprite drawn; none draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } } }
    /// <summary>How the sprite is drawn: whole, nine-sliced or filled.</summary>
    public UiImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    /// <summary>How a filled image grows.</summary>
    public UiFillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }
    /// <summary>How much of a filled image is drawn, 0..1.</summary>
    public float FillAmount { get => _fillAmount; set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); } } }
    /// <summary>Where a filled image starts (see <see cref="UiFillMethod"/>).</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    /// <summary>Whether a radial fill sweeps clockwise.</summary>
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }
    /// <summary>Whether the sprite keeps its aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }

    /// <inheritdoc/>
    public override Texture MainTexture => _sprite?.Texture ?? base.MainTexture;

    /// <summary>The sprite's size in layer units.</summary>
    public float PreferredWidth => _sprite == null ? 0 : _sprite.Rect.Width * PixelScale;
    /// <inheritdoc/>
    public float PreferredHeight => _sprite == null ? 0 : _sprite.Rect.Height * PixelScale;

    /// <summary>
    /// Layer units per sprite pixel. At 50 pixels per unit this is 100 / 50 = 2, so a sprite 64
    /// pixels wide prefers 128 units.
    /// </summary>
    float PixelScale => _sprite == null ? 1f : ReferencePixelsPerUnit / _sprite.PixelsPerUnit;

    /// <summary>Sizes the rectangle to the sprite.</summary>
    public void SetNativeSize()
    {
        // Without a sprite both preferred sizes are 0, which would collapse the rectangle.
        if (_sprite == null) return;
        Rect.SetSizeWithCurrentAnchors(UiAxis.Horizontal, PreferredWidth);
        Rect.SetSizeWithCurrentAnchors(UiAxis.Vertical, PreferredHeight);
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(List<UiVertex> v)
    {
        var r = Rect.Rect;
        var min = new Vector2(r.XMin, r.YMin);
        var max = new Vector2(r.XMax, r.YMax);
        // An empty rectangle adds no vertices, so nothing is drawn.
        if (r.Width <= 0 || r.Height <= 0) return;
        var uv = new Vector4(0, 0, 1, 1);
        if (_sprite != null)
        {
            var u = _sprite.UvRect;
            // Holds two corners, minimum then maximum, not an origin and a size.
            uv = new Vector4(u.X, u.Y, u.XMax, u.YMax);
            // Sliced images always span the full rectangle, even when a borderless sprite sends
            // them to the plain quad below.
            if (_preserveAspect && _type != UiImageType.Sliced)
                (min, max) = UiQuads.PreserveAspect(min, max, _sprite.Rect.Width / _sprite.Rect.Height);
        }
        // Vertices stay white because the base class multiplies in colour, tint and opacity later,
        // so a colour change needs no new geometry.
        var white = Color.White;
        switch (_type)
        {
            // Without a sprite or a border there is nothing to slice, and the default case draws
            // one stretched quad.
            case UiImageType.Sliced when _sprite != null && _sprite.Border != Vector4.Zero:
                var b = _sprite.Border;
                var tex = _sprite.Texture;
                int first = v.Count;
                // The border is given twice: in layer units for positions and as a fraction of the
                // texture for coordinates. With a left border of 10 pixels, 50 pixels per unit and
                // a texture 200 wide, that is 20 units and 0.05.
                UiQuads.Sliced(v, min, max, uv, b * PixelScale,
                    new Vector4(b.X / tex.Width, b.Y / tex.Height, b.Z / tex.Width, b.W / tex.Height), white);
                if (!_fillCenter) RemoveCentre(v, first, min, max);
                break;
            case UiImageType.Filled:
                Fill(v, min, max, uv, white);
                break;
            default:
                UiQuads.Simple(v, min, max, uv, white);
                break;
        }
    }

    // The middle slice is the one whose corners lie strictly inside the borders.
    static void RemoveCentre(List<UiVertex> v, int first, Vector2 min, Vector2 max)
    {
        // Vertex 3 of a quad is its bottom-left corner and vertex 1 its top-right; together they
        // bound the slice.
        for (int i = first; i + 3 < v.Count; i += 4)
        {
            var bl = v[i + 3].Position;
            if (bl.X > min.X && bl.Y > min.Y && v[i + 1].Position.X < max.X && v[i + 1].Position.Y < max.Y)
            {
                // Removes a whole quad, since the base class reads vertices in groups of four.
                v.RemoveRange(i, 4);
                return;
            }
        }
    }

    void Fill(List<UiVertex> v, Vector2 min, Vector2 max, Vector4 uv, Color color)
    {
        float a = _fillAmount;
        // Wraps any integer into 0..3, so 5 acts as 1 and -1 as 3. The linear fills only test for
        // 1; other values start from the left or bottom.
        int o = _fillOrigin & 3;
        switch (_fillMethod)
        {
            case UiFillMethod.Horizontal:
                UiQuads.FilledLinear(v, min, max, uv, color, vertical: false, fromEnd: o == 1, a);
                return;
            case UiFillMethod.Vertical:
                UiQuads.FilledLinear(v, min, max, uv, color, vertical: true, fromEnd: o == 1, a);
                return;
            case UiFillMethod.Radial90:
            {
                Vector2 corner = o switch { 0 => min, 1 => new(min.X, max.Y), 2 => max, _ => new(max.X, min.Y) };
                // Direction in degrees from the corner into the rectangle, counter-clockwise from
                // the right: 45 points up and right from the bottom-left.
                float bisector = o switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                Radial(v, min, max, uv, color, corner, bisector, 90f, a);
                return;
            }
            case UiFillMethod.Radial180:
            {
                var mid = (min + max) / 2;
                Vector2 edge = o switch { 0 => new(mid.X, min.Y), 1 => new(min.X, mid.Y), 2 => new(mid.X, max.Y), _ => new(max.X, mid.Y) };
                // Direction from the edge's middle into the rectangle; the half turn spreads 90
                // degrees to either side of it.
                float normal = o switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                Radial(v, min, max, uv, color, edge, normal, 180f, a);
                return;
            }
            default:
            {
                // A full turn has no middle direction, so the origin gives the starting angle
                // itself. From the top (90), a clockwise amount of 0.25 sweeps -90 degrees and
                // covers the top-right quarter.
                float start = o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                if (a <= 0) return;
                float sweep = 360f * a;
                UiQuads.FilledRadial(v, min, max, uv, color, (min + max) / 2, start, _fillClockwise ? -sweep : sweep);
                return;
            }
        }
    }

    /// <summary>
    /// Sweeps part of an arc centred on the middle direction, starting at the end that suits the
    /// turn. For the bottom-left corner (middle 45, total 90) at amount 0.5, clockwise starts at 90
    /// and sweeps -45, while counter-clockwise starts at 0 and sweeps 45.
    /// </summary>
    void Radial(List<UiVertex> v, Vector2 min, Vector2 max, Vector4 uv, Color color, Vector2 centre, float middle, float total, float amount)
    {
        if (amount <= 0) return;
        float half = total / 2;
        float sweep = total * amount;
        if (_fillClockwise) UiQuads.FilledRadial(v, min, max, uv, color, centre, middle + half, -sweep);
        else UiQuads.FilledRadial(v, min, max, uv, color, centre, middle - half, sweep);
    }
}
