/*
 * Loads its two assets in different ways: LoadFont runs as a frame task that polls the loader,
 * while LoadSprites fetches the sprite set in a single call. Each loaded asset is remembered with
 * the path it was taken under, and goes back when a replacement arrives or the text is destroyed.
 * Only one font task is tracked, so a new load starts with StopLoad. Visibility works through
 * scale, and _sizeChange reports both rect resizes and scale switches.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// Distance-field text whose font and inline sprite set (the face icons) are loaded by name. It stays hidden
/// until its font is there, turns two-digit codes in square brackets into sprite tags (<see cref="MatchFace"/>),
/// and hands its font and sprite set back under the paths it took them with.
/// </summary>
public partial class CSdfTextHud : UiText, ISizeChange, IUpdateControl, IScale, IStaticLanguage, ILoadingWidget
{
    /// <summary>Asset name of the face sprite set, shared by every SDF text.</summary>
    public static string FACE_SOURCE_NAME = "face";

    [Stored] string _refreshEvent = "";
    [Stored] string _className = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;
    [Stored] string _strlangKey = "";

    /// <summary>Asset name of the distance-field font.</summary>
    public string StrFontName = "";
    public string StrLangKey = "";

    /// <summary>
    /// The visibility callers asked for, kept apart from the scale, which also depends on the font;
    /// while it is false, UpdateFont and UpdateSprite load nothing.
    /// </summary>
    bool _blActive = true;
    bool _blLoadingFont;
    bool _blLoadingSprite;
    int _intFontTryTimes;
    int _intSpriteTryTimes;
    FrameTask? _coroutine;
    BaseAction<Rect>? _sizeChange;
    /// <summary>
    /// Set only for a font this text took from the loader; Font may also hold one assigned
    /// elsewhere, which must not be handed back.
    /// </summary>
    Font? _ownFont;
    string _ownFontPath = "";
    TextSpriteSet? _ownSprites;
    string _ownSpritesPath = "";

    public string refreshEvent { get => _refreshEvent; set => _refreshEvent = value ?? ""; }
    public string className { get => _className; set => _className = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }
    public BaseAction<Rect>? SizeChange { get => _sizeChange; set => _sizeChange = value; }
    public string langKey { get => _strlangKey; set => _strlangKey = value ?? ""; }

    public Vector2 Vec2Size => new(Rect.Size.X * Node.LocalScale.X, Rect.Size.Y * Node.LocalScale.Y);

    /// <summary>Frames the running font load has waited.</summary>
    public int IntFontTryTimes => _intFontTryTimes;
    public int IntSpriteTryTimes => _intSpriteTryTimes;

    public bool SizeChangeIsFinished() => !_blLoadingFont && !_blLoadingSprite;

    static ILoadAsset? Loader => CUIGlobal.GetInstance().ILoadAsset;

    /// <summary>
    /// Exactly two digits must stand between the brackets: "[12][3]" becomes
    /// "&lt;sprite=12&gt;[3]", and "[123]" stays plain text.
    /// </summary>
    [GeneratedRegex(@"\[([0-9][0-9])\]")]
    private static partial Regex FaceCode();

    /// <summary>Turns every two-digit code in square brackets ("[05]") into a sprite tag ("&lt;sprite=05&gt;").</summary>
    public static string MatchFace(string msg) => string.IsNullOrEmpty(msg) ? msg ?? "" : FaceCode().Replace(msg, "<sprite=$1>");

    protected override void OnCreated()
    {
        Rect.SizeChanged += OnRectSizeChanged;
        if (StrFontName.Length == 0 || StrFontName == "ui_font_default") StrFontName = "ui_font_system_sdf";
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        LoadFontIfMissing();
        if (FACE_SOURCE_NAME.Length > 0 && _ownSpritesPath != FACE_SOURCE_NAME && SpriteSet?.Name != FACE_SOURCE_NAME)
            LoadSprites(FACE_SOURCE_NAME);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        StopLoad();
    }

    protected override void OnDestroyed()
    {
        Rect.SizeChanged -= OnRectSizeChanged;
        ReleaseFont();
        ReleaseSprites();
    }

    void OnRectSizeChanged(UiRect rect) => _sizeChange?.Invoke(rect.Rect);

    void LoadFontIfMissing()
    {
        if (StrFontName.Length == 0 || HoldsFont(StrFontName)) return;
        StopLoad();
        _coroutine = StartTask(LoadFont(StrFontName));
    }

    /// <summary>
    /// Either the font's own name or the path it was loaded under counts, because the two can
    /// differ; without the path check such a font would be loaded again on each enable.
    /// </summary>
    bool HoldsFont(string name) => Font != null && (Font.Name == name || (_ownFont == Font && _ownFontPath == name));

    public void UpdateFont(string name)
    {
        name ??= "";
        if (name == StrFontName) return;
        StrFontName = name;
        // Only the name is kept here; OnEnabled or ShowLoaded loads it later through
        // LoadFontIfMissing. An empty name leaves the current font in place.
        if (!Enabled || !_blActive || name.Length == 0) return;
        StopLoad();
        _coroutine = StartTask(LoadFont(name));
    }

    /// <summary>Makes <paramref name="name"/> the face sprite set of every SDF text, loading it here at once.</summary>
    public void UpdateSprite(string name)
    {
        name ??= "";
        if (name == FACE_SOURCE_NAME) return;
        // The field is static, so other texts that are already enabled keep their set until their
        // next OnEnabled compares names.
        FACE_SOURCE_NAME = name;
        if (_blActive && Enabled && name.Length > 0) LoadSprites(name);
    }

    IEnumerator LoadFont(string name)
    {
        _blLoadingFont = true;
        SetScale(false);
        _intFontTryTimes = 0;
        // A missing loader counts as not ready, so the wait still ends after
        // CUITool.TRY_LOAD_TIMES frames. The asynchronous request belongs to the first pass only;
        // later passes just poll, one per frame.
        while (!(Loader?.CheckSource(name) ?? false) && _intFontTryTimes < CUITool.TRY_LOAD_TIMES)
        {
            if (_intFontTryTimes == 0) Loader?.GetAssetAsync(name, null);
            _intFontTryTimes++;
            yield return null;
        }
        if (!(Loader?.CheckSource(name) ?? false)) yield break;
        var asset = Loader!.GetAssetSync(name);
        if (asset is Font { IsSdf: true } font)
        {
            // The old font goes back while _ownFont and _ownFontPath still describe it;
            // ReleaseFont clears both, so the new pair must be written afterwards.
            ReleaseFont();
            _ownFont = font;
            _ownFontPath = name;
            Font = font;
            SetScale(true);
            _blLoadingFont = false;
        }
        else if (asset != null)
        {
            GameDebug.LogError?.Invoke(string.Format("CSdfTextHud: {0} is not a distance-field font", name));
            Loader.UnuseSource(asset, name);
        }
    }

    void LoadSprites(string name)
    {
        _blLoadingSprite = true;
        _intSpriteTryTimes = 0;
        var asset = Loader?.GetAssetSync(name);
        if (asset is TextSpriteSet sprites)
        {
            ReleaseSprites();
            _ownSprites = sprites;
            _ownSpritesPath = name;
            SpriteSet = sprites;
        }
        else if (asset != null)
        {
            GameDebug.LogError?.Invoke(string.Format("CSdfTextHud: {0} is not a sprite set", name));
            Loader!.UnuseSource(asset, name);
        }
        _blLoadingSprite = false;
    }

    void ReleaseFont()
    {
        if (_ownFont != null)
        {
            // The text lets go of the font before it is returned, but only if it still uses this
            // one, so a font assigned elsewhere stays.
            if (ReferenceEquals(Font, _ownFont)) Font = null;
            Loader?.UnuseSource(_ownFont, _ownFontPath);
        }
        _ownFont = null;
        _ownFontPath = "";
    }

    void ReleaseSprites()
    {
        if (_ownSprites != null)
        {
            if (ReferenceEquals(SpriteSet, _ownSprites)) SpriteSet = null;
            Loader?.UnuseSource(_ownSprites, _ownSpritesPath);
        }
        _ownSprites = null;
        _ownSpritesPath = "";
    }

    public void StopLoad()
    {
        StopTask(_coroutine);
        _coroutine = null;
        // The stopped task can no longer clear the flag itself. Callers run StopLoad before
        // StartTask, as the reverse order would wipe the state of the new load.
        _blLoadingFont = false;
    }

    public void SetScale(bool active)
    {
        if (CUITool.SetScale(active, Node, _vec3OriginScale)) _sizeChange?.Invoke(Rect.Rect);
    }

    public void HandleChangeScale() => WidgetScale.Apply(Node, Font != null && _blActive, _vec3OriginScale);

    bool ILoadingWidget.IsLoading => _blLoadingFont;

    void ILoadingWidget.ShowLoaded() => LoadFontIfMissing();

    public void SetActive(bool active) => WidgetScale.SetActive(this, Node, active, ref _blActive, hiddenWhileLoading: false);

    /// <summary>
    /// Switches the node itself instead of its scale; _blActive is written first so that anything
    /// reacting to the switch reads the new state.
    /// </summary>
    public void SetGameObjectActive(bool active)
    {
        _blActive = active;
        Node.SetActive(active);
    }
}
