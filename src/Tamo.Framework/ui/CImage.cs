using System.Collections;
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// An image that shows a sprite named by string. The sprite's atlas comes from the asset loader; the image
/// stays hidden (zero scale) until the atlas is there. The image holds at most one atlas at a time and hands
/// it back under the very path it took it with, so the pool's use counts stay balanced.
/// </summary>
public class CImage : UiImage, IUpdateControl, ISizeChange, IScale, ILoadingWidget
{
    /// <summary>Sprite name → asset name of the atlas that holds it; set by start-up.</summary>
    public static BaseFunc<string, string>? GetSpriteBundle;

    [Stored] string _refreshEvent = "";
    [Stored] string _className = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;
    [Stored] bool _blAutoFitSize;

    public string StrSpriteName = "";
    /// <summary>Atlas asset name of <see cref="StrSpriteName"/>; recomputed on every update.</summary>
    public string StrAtlasName = "";
    public CUITool.FixScreenType FixScreenType;
    public bool BlIsUseSafeArea;
    public bool blSyncLoad;
    public CUITool.FixAxisType FixAxisType;
    /// <summary>The authored sprite is fixed: never loaded, released or replaced.</summary>
    public bool BindingUI;

    bool _blActive = true;
    bool _blSetLoadImage;
    bool _blLoadingImage;
    int _intTryTimes;
    SpriteAtlas? _spriteAtlas;
    string _spriteAtlasPath = "";
    FrameTask? _coroutine;
    BaseAction<Rect>? _sizeChange;

    public string refreshEvent { get => _refreshEvent; set => _refreshEvent = value ?? ""; }
    public string className { get => _className; set => _className = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }
    public BaseAction<Rect>? SizeChange { get => _sizeChange; set => _sizeChange = value; }

    public bool BlAutoFitSize
    {
        get => _blAutoFitSize;
        set { _blAutoFitSize = value; ResetSizeToImage(); }
    }

    public float FltWidth { get => Rect.Size.X; set => Rect.SetSizeWithCurrentAnchors(UiAxis.Horizontal, value); }
    public float FltHeight { get => Rect.Size.Y; set => Rect.SetSizeWithCurrentAnchors(UiAxis.Vertical, value); }

    public float FltAlpha
    {
        get => Color.A;
        set { if (Color.A != value) Color = Color.WithAlpha(value); }
    }

    public Vector2 Vec2Size => new(Rect.Size.X * Node.LocalScale.X, Rect.Size.Y * Node.LocalScale.Y);

    /// <summary>The number of 0.3-second waits the running load has made.</summary>
    public int IntTryTimes => _intTryTimes;

    public string GetPivotString() => CUITool.GetPivot(Rect.Pivot).ToString();

    public bool SizeChangeIsFinished() => !_blLoadingImage;

    protected override void OnCreated()
    {
        Rect.SizeChanged += OnRectSizeChanged;
        if (Material == DefaultMaterial && CUITool.DEFAULT_MATERIAL != null) Material = CUITool.DEFAULT_MATERIAL;
        if (BindingUI)
        {
            _blSetLoadImage = true;
            SetScale(true);
            CheckFixSize();
        }
        if (!_blSetLoadImage) ReleaseAtlas();
    }

    protected override void OnStart() => CUITool.SetPosXOffset(FixScreenType, Rect, BlIsUseSafeArea);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowImage();
    }

    protected override void OnDestroyed()
    {
        Rect.SizeChanged -= OnRectSizeChanged;
        ReleaseAtlas();
        GiveBackAtlas();
    }

    void OnRectSizeChanged(UiRect rect) => _sizeChange?.Invoke(rect.Rect);

    /// <summary>Shows the named sprite once its atlas is loaded; an empty name hides the image, and the next
    /// non-empty name shows it again without another <see cref="SetActive"/>.</summary>
    public void SetSpriteName(string spriteName)
    {
        spriteName ??= "";
        if (spriteName == StrSpriteName) return;
        StrSpriteName = spriteName;
        if (spriteName.Length == 0)
        {
            SetActive(false);
            _blActive = true;
        }
        else if (IsActiveAndEnabled)
        {
            UpdateImage();
        }
    }

    void ShowImage()
    {
        if (_blActive && StrAtlasName.Length > 0 && StrSpriteName.Length > 0 && (Sprite == null || Sprite.Name != StrSpriteName))
            UpdateImage();
    }

    void UpdateImage()
    {
        if (!_blActive || BindingUI) return;
        StrAtlasName = GetSpriteBundle?.Invoke(StrSpriteName) ?? "";
        StopLoad();
        if (_spriteAtlas != null && _spriteAtlasPath == StrAtlasName)
            UpdateShowImage(StrSpriteName, _spriteAtlas, StrAtlasName, taken: false);
        else if (blSyncLoad)
            Apply(Loader?.GetAssetSync(StrAtlasName), StrAtlasName);
        else
            _coroutine = StartTask(LoadAtlas(StrAtlasName));
    }

    static ILoadAsset? Loader => CUIGlobal.GetInstance().ILoadAsset;

    IEnumerator LoadAtlas(string path)
    {
        _blLoadingImage = true;
        SetScale(false);
        _intTryTimes = 0;
        while (!(Loader?.CheckSource(path) ?? false) && _intTryTimes < CUITool.TRY_LOAD_TIMES)
        {
            if (_intTryTimes == 0) Loader?.GetAssetAsync(path, null, true, 0);
            _intTryTimes++;
            yield return new WaitSeconds(0.3f);
        }
        if (!(Loader?.CheckSource(path) ?? false)) yield break;
        Apply(Loader!.GetAssetSync(path), path);
        _blLoadingImage = false;
    }

    void Apply(object? asset, string path)
    {
        if (asset == null)
        {
            GameDebug.LogError?.Invoke(string.Format("资源不存在 {0}", StrAtlasName));
            return;
        }
        if (asset is not SpriteAtlas atlas)
        {
            // Something else lives under that name: it was taken, so it goes back.
            GameDebug.LogError?.Invoke(string.Format("资源不存在 {0}", StrAtlasName));
            Loader?.UnuseSource(asset, path);
            return;
        }
        UpdateShowImage(StrSpriteName, atlas, path, taken: true);
    }

    void UpdateShowImage(string name, SpriteAtlas atlas, string path, bool taken)
    {
        if (BindingUI)
        {
            GameDebug.LogError?.Invoke("Bind image can not change image");
            if (taken) Loader?.UnuseSource(atlas, path);
            return;
        }
        if (taken)
        {
            GiveBackAtlas();
            _spriteAtlas = atlas;
            _spriteAtlasPath = path;
        }
        _blSetLoadImage = true;
        Sprite = atlas.GetSprite(name);
        if (Sprite != null)
        {
            SetScale(true);
            CheckFixSize();
        }
    }

    void GiveBackAtlas()
    {
        if (_spriteAtlas == null) return;
        var atlas = _spriteAtlas;
        _spriteAtlas = null;
        Loader?.UnuseSource(atlas, _spriteAtlasPath);
        _spriteAtlasPath = "";
    }

    /// <summary>Sizes the rectangle to the shown sprite when auto-fit is on.</summary>
    public void ResetSizeToImage()
    {
        if (!_blAutoFitSize || Sprite is not { } sprite) return;
        Rect.AnchorMax = Rect.AnchorMin;
        float perUnit = sprite.PixelsPerUnit / ReferencePixelsPerUnit;
        var size = CUITool.GetFixAxisSize(FixAxisType, Rect, sprite.Rect.Width / perUnit, sprite.Rect.Height / perUnit);
        Rect.SetSizeWithCurrentAnchors(UiAxis.Horizontal, size.X);
        Rect.SetSizeWithCurrentAnchors(UiAxis.Vertical, size.Y);
        SetVerticesDirty();
    }

    public void CheckFixSize()
    {
        ResetSizeToImage();
        if (FixScreenType != CUITool.FixScreenType.None && Sprite != null)
            CUITool.CheckFixSize(Rect, FixScreenType, Rect.Size.X, Rect.Size.Y, BlIsUseSafeArea);
    }

    public void SetLocalEulerAngles(Vector3 vec3Pos) => Node.LocalEulerAngles = vec3Pos;

    /// <summary>Records the shown sprite as the one to show; with <paramref name="releaseAtlas"/> also lets go of it.</summary>
    public void SaveDefaultSprite(bool releaseAtlas)
    {
        if (Sprite == null) return;
        StrSpriteName = Sprite.Name;
        StrAtlasName = GetSpriteBundle?.Invoke(StrSpriteName) ?? "";
        if (releaseAtlas) ReleaseAtlas();
    }

    public void StopLoad()
    {
        StopTask(_coroutine);
        _coroutine = null;
        _blLoadingImage = false;
    }

    /// <summary>Hides the image and lets go of its sprite and atlas; a bound image keeps both.</summary>
    public void ReleaseAtlas()
    {
        if (BindingUI) return;
        SetScale(false);
        Sprite = null;
        GiveBackAtlas();
    }

    public void SetScale(bool active)
    {
        if (CUITool.SetScale(active, Node, _vec3OriginScale)) _sizeChange?.Invoke(Rect.Rect);
    }

    public void HandleChangeScale() => WidgetScale.Apply(Node, Sprite != null && _blActive, _vec3OriginScale);

    /// <summary>Shows or hides the image; while its atlas loads it stays hidden, and the load shows it.</summary>
    bool ILoadingWidget.IsLoading => _blLoadingImage;

    void ILoadingWidget.ShowLoaded() => ShowImage();

    public void SetActive(bool active) => WidgetScale.SetActive(this, Node, active, ref _blActive, hiddenWhileLoading: true);

    public void SetGameObjectActive(bool active)
    {
        _blActive = active;
        Node.SetActive(active);
    }
}
