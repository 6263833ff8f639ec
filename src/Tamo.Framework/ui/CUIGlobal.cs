using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The UI context every widget reads: camera, roots, loader, dispatcher and the name-to-path hooks.
/// Start-up fills it before any view is shown; the scripts may set the rest.
/// </summary>
public class CUIGlobal : CSingleInstance<CUIGlobal>
{
    private SafeAreaSize _safeAreaSize;
    public UiRect? CanvasMainRectTransform;
    public Camera? HudCamera;
    public Camera? UIEffectMaskCamera;
    public UiRect? UIRoot;
    public ILoadAsset? ILoadAsset;
    public IEventDispatch? EventDispatch;
    public BaseFunc<Vector2, string>? GetTextClickLinkData;
    public BaseFunc<string, string>? GetFontPath;
    private BaseFunc<string, string>? _localRealPathFunc;
    public BaseAction<string>? PlaySound;

    public static CUIGlobal GetInstance() => Instance;

    /// <summary>File name → path in the read-only asset folder.</summary>
    public BaseFunc<string, string>? localRealPathFunc
    {
        get => _localRealPathFunc;
        set => _localRealPathFunc = value;
    }

    /// <summary>The safe area in canvas units, computed on the first read once the UI root has its size.</summary>
    public SafeAreaSize SafeArea
    {
        get
        {
            if (_safeAreaSize.FltWidth == 0 && _safeAreaSize.FltHeight == 0 && CanvasMainRectTransform != null
                && Display.Width > 0 && Display.Height > 0)
                ComputeSafeArea(CanvasMainRectTransform.Size);
            return _safeAreaSize;
        }
        set => _safeAreaSize = value;
    }

    private void ComputeSafeArea(Vector2 root)
    {
        float screenWidth = Display.Width, screenHeight = Display.Height;
        float widthRatio = root.X / screenWidth;
        float heightRatio = root.Y / screenHeight;
        var safe = GetSafeArea();
        _safeAreaSize.FltLeftSpacing = widthRatio * safe.X;
        _safeAreaSize.FltRightSpacing = widthRatio * (screenWidth - (safe.X + safe.Width));
        _safeAreaSize.FltWidth = widthRatio * safe.Width;
        _safeAreaSize.FltHeight = heightRatio * safe.Height;
        _safeAreaSize.FltPosXOffset = (_safeAreaSize.FltLeftSpacing - _safeAreaSize.FltRightSpacing) * 0.5f;
        GameDebug.LogError?.Invoke(string.Format(
            "CRoot SafeArea：rect.x:{0}  rect.width:{1}  _safeAreaSize.FltLeftSpacing:{2}  _safeAreaSize.FltRightSpacing:{3}  _safeAreaSize.FltWidth:{4}  widthRatio:{5}  CanvasMainRectTransform.rect.width:{6}  Screen.width:{7}",
            safe.X, safe.Width, _safeAreaSize.FltLeftSpacing, _safeAreaSize.FltRightSpacing, _safeAreaSize.FltWidth,
            widthRatio, root.X, screenWidth));
    }

    /// <summary>The screen's safe area in pixels; the desktop window has no notch, so it is the whole screen.</summary>
    public static Rect GetSafeArea() => new(0, 0, Display.Width, Display.Height);

    /// <summary>Puts a freshly made view at its parent's origin at scale one.</summary>
    public void ResetUI(Node? gameObject)
    {
        if (!EngineObject.IsAlive(gameObject)) return;
        gameObject!.LocalPosition = Vector3.Zero;
        gameObject.LocalScale = Vector3.One;
    }

    /// <summary>The UI point over a scene position seen by <paramref name="camera"/> (the main camera when none).
    /// UI space is screen pixels with y up, so the screen point is the UI point.</summary>
    public Vector3 CameraChangeToUI(Vector3 cameraPosition, Camera? camera)
    {
        camera ??= Camera.Main;
        if (camera == null) return Vector3.Zero;
        var screen = camera.WorldToScreenPoint(cameraPosition);
        return new Vector3(screen.X, screen.Y, 0f);
    }

    /// <summary>A screen point (pixels, y up) in <paramref name="target"/>'s local coordinates.</summary>
    public Vector2 ScreenPointToLocalPointInRectangle(UiRect target, Vector2 screenPosition) =>
        target.WorldToLocal(screenPosition);
}
