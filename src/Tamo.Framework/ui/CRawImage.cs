using System.Collections;
using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// An image that shows a whole texture named by string: from the asset loader, or from a file in the read-only
/// asset folder (<see cref="StrLoadTextureName"/> wins when set). It remembers where its texture came from: a
/// pool texture is handed back under the path it was taken with, a file texture is disposed, an authored one
/// is left alone.
/// </summary>
public class CRawImage : UiRawImage, IUpdateControl, ISizeChange, IScale, ILoadingWidget
{
    enum Source { None, Pool, File }

    /// <summary>Texture name → asset name; set by start-up.</summary>
    public static BaseFunc<string, string>? GetTextureAssetName;

    [Stored] string _refreshEvent = "";
    [Stored] string _className = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;
    [Stored] bool _blAutoFitSize;

    public string StrTextureName = "";
    /// <summary>A file relative to the read-only asset folder to load instead of <see cref="StrTextureName"/>.</summary>
    public string StrLoadTextureName = "";
    public string StrTextureFileName = "";
    public string StrMaterialName = "";
    public bool BlAsynLoad = true;
    public CUITool.FixScreenType FixScreenType;
    public bool BlIsUseSafeArea;
    public CUITool.FixAxisType FixAxisType;
    public bool BindingUI;

    bool _blActive = true;
    bool _blSetLoadImage;
    bool _blLoadingTexture;
    int _intTryTimes;
    FrameTask? _coroutine;
    Rect _rect;
    BaseAction<Rect>? _sizeChange;
    Source _source;
    string _sourcePath = "";

    public string refreshEvent { get => _refreshEvent; set => _refreshEvent = value ?? ""; }
    public string className { get => _className; set => _className = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }
    public BaseAction<Rect>? SizeChange { get => _sizeChange; set => _sizeChange = value; }

    public bool BlAutoFitSize
    {
        get => _blAutoFitSize;
        set { _blAutoFitSize = value; if (value) ResetSizeToRawImage(); }
    }

    public float FltWidth { get => Rect.Size.X; set => Rect.SetSizeWithCurrentAnchors(UiAxis.Horizontal, value); }
    public float FltHeight { get => Rect.Size.Y; set => Rect.SetSizeWithCurrentAnchors(UiAxis.Vertical, value); }

    public float FltAlpha
    {
        get => Color.A;
        set { if (Color.A != value) Color = Color.WithAlpha(value); }
    }

    public Vector2 Vec2Size => new(Rect.Size.X * Node.LocalScale.X, Rect.Size.Y * Node.LocalScale.Y);

    public string GetPivotString() => CUITool.GetPivot(Rect.Pivot).ToString();

    public bool SizeChangeIsFinished() => !_blLoadingTexture;

    static ILoadAsset? Loader => CUIGlobal.GetInstance().ILoadAsset;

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
        if (!_blSetLoadImage) ReleaseTexture();
    }

    protected override void OnStart() => CUITool.SetPosXOffset(FixScreenType, Rect, BlIsUseSafeArea);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowTexture();
    }

    protected override void OnDestroyed()
    {
        Rect.SizeChanged -= OnRectSizeChanged;
        StopLoad();
        ReleaseTexture();
    }

    void OnRectSizeChanged(UiRect rect) => _sizeChange?.Invoke(rect.Rect);

    void ShowTexture()
    {
        if (BindingUI || !_blActive) return;
        if (Texture != null && Texture.Name == StrTextureName && (StrLoadTextureName.Length == 0 || StrLoadTextureName == Texture.Name))
            return;
        StopLoad();
        if (StrLoadTextureName.Length > 0)
            _coroutine = StartTask(LoadFile(StrLoadTextureName));
        else if (StrTextureName.Length > 0)
        {
            if (BlAsynLoad) _coroutine = StartTask(LoadAsset(StrTextureName));
            else LoadSync();
        }
    }

    /// <summary>Loads another texture from the asset loader through a frame task; the current name does nothing.</summary>
    public void UpdateTexture(string strTextureName)
    {
        strTextureName ??= "";
        if (strTextureName == StrTextureName) return;
        BlAsynLoad = true;
        if (Enabled && _blActive)
        {
            ReleaseTexture();
            StopLoad();
            StrTextureName = strTextureName;
            _coroutine = StartTask(LoadAsset(strTextureName));
        }
        else
        {
            StrTextureName = strTextureName;
        }
    }

    /// <summary>Loads another texture from the asset loader now; the texture already shown does nothing.</summary>
    public void UpdateTextureSync(string strTextureName)
    {
        strTextureName ??= "";
        StopLoad();
        if (Texture != null && Texture.Name == strTextureName) return;
        BlAsynLoad = false;
        if (_blActive)
        {
            ReleaseTexture();
            StrTextureName = strTextureName;
            LoadSync();
        }
        else
        {
            StrTextureName = strTextureName;
        }
    }

    /// <summary>Loads a file of the read-only asset folder (<see cref="StrLoadTextureName"/> stays as it is).</summary>
    public void IOLoadTexture(string strPath)
    {
        if (!Enabled || !_blActive) return;
        ReleaseTexture();
        StopLoad();
        _coroutine = StartTask(LoadFile(strPath ?? ""));
    }

    IEnumerator LoadAsset(string textureName)
    {
        string path = GetTextureAssetName?.Invoke(textureName) ?? "";
        SetScale(false);
        _intTryTimes = 0;
        _blLoadingTexture = true;
        while (!(Loader?.CheckSource(path) ?? false) && _intTryTimes < CUITool.TRY_LOAD_TIMES)
        {
            if (_intTryTimes == 0) Loader?.GetAssetAsync(path, null);
            _intTryTimes++;
            yield return null;
        }
        if (!(Loader?.CheckSource(path) ?? false)) yield break;
        FinishFromPool(Loader!.GetAssetSync(path), path);
    }

    void LoadSync()
    {
        string path = GetTextureAssetName?.Invoke(StrTextureName) ?? "";
        FinishFromPool(Loader?.GetAssetSync(path), path);
    }

    void FinishFromPool(object? asset, string path)
    {
        if (asset is Texture texture)
        {
            LoadFinished(texture, Source.Pool, path);
            return;
        }
        // Whatever else came under that name was taken all the same, so it goes back.
        if (asset != null) Loader?.UnuseSource(asset, path);
        LoadFinished(null, Source.None, "");
    }

    IEnumerator LoadFile(string relative)
    {
        _blLoadingTexture = true;
        string full = CUIGlobal.GetInstance().localRealPathFunc?.Invoke(relative) ?? Path.Combine(Folders.ReadOnlyAssets, relative);
        // The name comes from a script: it must stay a file of the asset folders, wherever the hook puts it.
        if (!IsRelativeName(relative) || !LocalPathGuard.TryReadAddress(full, "CRawImage.IOLoadTexture", out string url))
        {
            if (!IsRelativeName(relative))
                GameDebug.LogError?.Invoke(string.Format("CRawImage.IOLoadTexture: refused the path \"{0}\": not a name inside the asset folder", relative));
            _blLoadingTexture = false;
            yield break;
        }
        SetScale(false);
        using var request = WebRequest.GetTexture(url).Send();
        yield return request;
        if (request.Result != WebResult.Success || request.Texture == null)
        {
            GameDebug.LogError?.Invoke(request.Error ?? $"CRawImage: {relative} is not an image");
            request.Texture?.Dispose();
        }
        else
        {
            request.Texture.Name = relative;
            LoadFinished(request.Texture, Source.File, relative);
        }
        _blLoadingTexture = false;
    }

    static bool IsRelativeName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains("://", StringComparison.Ordinal);

    void LoadFinished(Texture? texture, Source source, string path)
    {
        GiveBack();
        Texture = texture;
        _source = texture == null ? Source.None : source;
        _sourcePath = texture == null ? "" : path;
        _blSetLoadImage = true;
        if (Texture != null)
        {
            SetScale(true);
            CheckFixSize();
        }
        _blLoadingTexture = false;
    }

    // Hands back what this raw image loaded itself, the way it came: a pool texture to the pool, a file texture disposed.
    void GiveBack()
    {
        var texture = Texture;
        var source = _source;
        string path = _sourcePath;
        _source = Source.None;
        _sourcePath = "";
        if (texture == null || source == Source.None) return;
        Texture = null;
        if (source == Source.Pool) Loader?.UnuseSource(texture, path);
        else texture.Dispose();
    }

    public void SetUVRect(float x, float y, float width, float height)
    {
        _rect = new Rect(x, y, width, height);
        UvRect = _rect;
    }

    public void CheckResetSize()
    {
        if (_blAutoFitSize) ResetSizeToRawImage();
    }

    public void ResetSizeToRawImage()
    {
        if (Texture is not { } texture) return;
        Rect.AnchorMax = Rect.AnchorMin;
        var size = CUITool.GetFixAxisSize(FixAxisType, Rect, texture.Width, texture.Height);
        Rect.SetSizeWithCurrentAnchors(UiAxis.Horizontal, size.X);
        Rect.SetSizeWithCurrentAnchors(UiAxis.Vertical, size.Y);
    }

    public void CheckFixSize()
    {
        if (_blAutoFitSize) ResetSizeToRawImage();
        if (FixScreenType == CUITool.FixScreenType.None || Texture == null) return;
        CUITool.CheckFixSize(Rect, FixScreenType, Rect.Size.X, Rect.Size.Y, BlIsUseSafeArea);
        if (Rect.Size.X == 0 || Rect.Size.Y == 0)
            GameDebug.LogError?.Invoke(string.Format(
                "CRawImage CheckFixSize: The divisor is wrong! Name:{0}  RefreshEvent:{1}  Texture:{2}  StrTextureName:{3}  Rect:{4}  LocalScale:{5}",
                Node.Name, _refreshEvent, Texture, StrTextureName, Rect.Rect, Node.LocalScale));
    }

    /// <summary>Hides the raw image and lets go of its texture: its own goes back where it came from; an authored
    /// one is only cleared when a texture name is set. A bound raw image keeps its texture.</summary>
    public void ReleaseTexture()
    {
        if (BindingUI) return;
        bool own = _source != Source.None;
        if (!own && StrTextureName.Length == 0) return;
        GiveBack();
        SetScale(false);
        Texture = null;
    }

    public void StopLoad()
    {
        StopTask(_coroutine);
        _coroutine = null;
        _blLoadingTexture = false;
    }

    public void SetScale(bool active)
    {
        if (CUITool.SetScale(active, Node, _vec3OriginScale)) _sizeChange?.Invoke(Rect.Rect);
    }

    public void HandleChangeScale() => WidgetScale.Apply(Node, Texture != null && _blActive, _vec3OriginScale);

    /// <summary>Shows or hides the raw image; while its texture loads it stays hidden, and the load shows it.</summary>
    bool ILoadingWidget.IsLoading => _blLoadingTexture;

    void ILoadingWidget.ShowLoaded() => ShowTexture();

    public void SetActive(bool active) => WidgetScale.SetActive(this, Node, active, ref _blActive, hiddenWhileLoading: true);

    public void SetGameObjectActive(bool active)
    {
        _blActive = active;
        Node.SetActive(active);
    }
}
