using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Looks along its node's forward axis (+z; up +y, right +x) and draws the meshes and sprites on the layers
/// of its <see cref="CullingMask"/>. Screen points are pixels from the bottom-left of the screen (as touches);
/// viewport points are 0..1 across the camera's own <see cref="Rect"/>; the z of both is the distance in front
/// of the camera in world units. Cameras draw by <see cref="Depth"/>, lowest first; cameras with a
/// <see cref="TargetTexture"/> draw before the screen's.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> _enabledCameras = [];

    // Stored, so scene files set them (as "_orthographic", "_fieldOfView", ...).
    [Stored] private bool _orthographic;
    [Stored] private float _fieldOfView = 60f;
    [Stored] private float _orthographicSize = 5f;
    [Stored] private float _nearClip = 0.3f;
    [Stored] private float _farClip = 1000f;
    [Stored] private Rect _rect = new(0f, 0f, 1f, 1f);
    [Stored] private float _depth;
    [Stored] private CameraClear _clearFlags = CameraClear.SolidColor;
    [Stored] private Color _clearColor = new(0.19f, 0.3f, 0.47f, 1f);
    [Stored] private int _cullingMask = -1;
    [Stored] private RenderTexture? _targetTexture;
    private DrawList? _drawList;

    /// <summary>Every enabled camera on an active node, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => _enabledCameras;

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in _enabledCameras) if (c.Node.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Whether the camera projects orthographically (<see cref="OrthographicSize"/>) instead of in perspective (<see cref="FieldOfView"/>).</summary>
    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Vertical field of view in degrees (perspective), 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = MathF.Max(value, 1e-4f);
    }

    /// <summary>Distance of the near clipping plane, in world units.</summary>
    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = MathF.Max(value, 1e-4f);
    }

    /// <summary>Distance of the far clipping plane, in world units.</summary>
    public float FarClip
    {
        get => _farClip;
        set => _farClip = value;
    }

    /// <summary>The part of the target drawn into, 0..1 from the bottom-left; cut to the target.</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = Rect.FromMinMax(Math.Clamp(value.XMin, 0f, 1f), Math.Clamp(value.YMin, 0f, 1f), Math.Clamp(value.XMax, 0f, 1f), Math.Clamp(value.YMax, 0f, 1f));
    }

    /// <summary>Cameras draw in rising depth order; lists of cameras with a target texture come first.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>What the camera clears before it draws.</summary>
    public CameraClear ClearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    /// <summary>The colour a <see cref="CameraClear.SolidColor"/> clear fills with.</summary>
    public Color ClearColor
    {
        get => _clearColor;
        set => _clearColor = value;
    }

    /// <summary>The layers drawn: bit i for layer i (<see cref="Layers.MaskOf"/>); all by default.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture;
        set => _targetTexture = value;
    }

    private (int W, int H) TargetSize => _targetTexture is { } t ? (t.Width, t.Height) : (Display.Width, Display.Height);

    /// <summary>The drawn area in target pixels from the bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
    }

    /// <summary>Width of <see cref="PixelRect"/>, rounded to whole pixels.</summary>
    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    /// <summary>Height of <see cref="PixelRect"/>, rounded to whole pixels.</summary>
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the drawn area.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space, where the camera looks down -z (the drawing convention).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            // Position and rotation only: a scaled camera node does not stretch the view.
            var world = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(world, out var inverse);
            return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>Camera space to clip space, depth -1..1 from near to far.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = MathF.Max(_nearClip, 1e-4f), f = MathF.Max(_farClip, n + 1e-3f), a = Aspect;
            if (_orthographic)
            {
                float s = _orthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0f, 0f, 0f,
                    0f, 1f / s, 0f, 0f,
                    0f, 0f, -2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }
            float t = 1f / MathF.Tan(Math.Clamp(_fieldOfView, 1f, 179f) * MathF.PI / 360f);
            return new Matrix4x4(
                t / a, 0f, 0f, 0f,
                0f, t, 0f, 0f,
                0f, 0f, (f + n) / (n - f), -1f,
                0f, 0f, 2f * f * n / (n - f), 0f);
        }
    }

    /// <summary>A world point as a viewport point (0..1 from the bottom-left; z is the distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var eye = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -eye.Z);
    }

    /// <summary>A viewport point (z the distance in front of the camera) as a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, d = viewport.Z;
        Vector3 eye;
        if (_orthographic) eye = new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, -d);
        else
        {
            float tan = MathF.Tan(_fieldOfView * MathF.PI / 360f);
            eye = new Vector3(nx * d * tan * Aspect, ny * d * tan, -d);
        }
        Matrix4x4.Invert(ViewMatrix, out var toWorld);
        return Vector3.Transform(eye, toWorld);
    }

    /// <summary>A world point as a screen point (pixels from the bottom-left; z the distance).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A screen point (z the distance in front of the camera) as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A screen point as a viewport point.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>A viewport point as a screen point.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0f)).AsVector2());

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport, _nearClip));
        var direction = _orthographic ? Node.Forward : origin - Node.Position;
        return new Ray(origin, direction);
    }

    private readonly SpriteOrder _spriteOrder = new();

    internal int SpriteSorts => _spriteOrder.Sorts;

    /// <summary>This camera's draw list for the frame: what it sees on its layers, in drawing order. The same list is refilled each frame.</summary>
    public DrawList BuildDrawList()
    {
        var (_, th) = TargetSize;
        var pr = PixelRect;
        // Draw lists count pixels from the top-left.
        var viewport = new Rect(pr.X, th - pr.YMax, pr.Width, pr.Height);
        // One list per camera, refilled every frame so its buffers are reused.
        var list = _drawList ??= new DrawList(Matrix4x4.Identity, Matrix4x4.Identity, viewport);
        list.ResetForCamera(ViewMatrix, ProjectionMatrix, viewport, ClearFlags, ClearColor, TargetTexture);
        MeshView.AddVisible(list, CullingMask, Node.Position, Node.Forward);
        SpriteView.AddVisible(list, _spriteOrder, CullingMask, Node.Position, Node.Forward);
        LineView.AddVisible(list, CullingMask, Node.Position, Node.Forward, _orthographic);
        ParticleSystem.AddVisible(list, CullingMask, Node.Right, Node.Up);
        return list;
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => _enabledCameras.Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => _enabledCameras.Remove(this);
}
