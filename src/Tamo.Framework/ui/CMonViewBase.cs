using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A view's controller on its root: its identity (<c>UIID</c>), base draw order, UI camera and event dispatcher.
/// Every widget event goes to the dispatcher (and so to Lua) with the view's identity and input texts, or, with
/// no dispatcher, to a handler registered from native code.
/// </summary>
public class CMonViewBase : Component, ICViewBase
{
    [Stored] private uint _uiid;
    public CRefreshView? RefreshView;
    [Stored] private int _intSortingOrder;
    public bool BlDestroy = true;
    public bool BlCloseMainCamera = true;
    public TButtonClickData _btnClickData = new();
    public Camera? uiCamera;
    private IEventDispatch? _eventDispatch;
    [Stored] private bool _blIsShowing;
    private Dictionary<string, BaseAction<object?>>? _dicUIEvent;

    /// <summary>Called when the view's component is disabled.</summary>
    public BaseAction? DisableCall;

    /// <summary>The view's identity, passed with every event.</summary>
    public uint UIID
    {
        get => _uiid;
        set => _uiid = value;
    }

    /// <summary>Base draw order of the view; UI parents derive their own from it.</summary>
    public int IntSortingOrder
    {
        get => _intSortingOrder;
        set => _intSortingOrder = value;
    }

    /// <summary>Where the view's events go.</summary>
    public IEventDispatch? EventDispatch
    {
        set => _eventDispatch = value;
    }

    public bool BlIsShowing
    {
        get => _blIsShowing;
        set => _blIsShowing = value;
    }

    /// <summary>Attaches the registry and the UI camera, and shows the UI parents.</summary>
    public void ShowUI()
    {
        RefreshView = GetComponent<CRefreshView>();
        uiCamera = CUIGlobal.GetInstance().HudCamera;
        RefreshView?.ShowUI();
    }

    public void CloseUI(bool blClearChild) => RefreshView?.CloseUI(blClearChild);

    /// <summary>Releases the registry (returning the view to its pool when <paramref name="blRealRelease"/>),
    /// then forgets the dispatcher and the camera.</summary>
    public void Release(bool blRealRelease)
    {
        RefreshView?.Release(blRealRelease);
        _eventDispatch = null;
        uiCamera = null;
    }

    public void UpdateInputData(string strKey, string value) => RefreshView?.UpdateInputData(strKey, value);

    /// <summary>Registers a native handler; the first handler of a name stays.</summary>
    public void AddEvent(string strEventName, BaseAction<object?>? callBack)
    {
        _dicUIEvent ??= new Dictionary<string, BaseAction<object?>>();
        if (callBack == null)
        {
            GameDebug.LogError?.Invoke(string.Format("Event callback can not be null event={0}", strEventName));
            return;
        }
        if (!_dicUIEvent.TryAdd(strEventName, callBack))
            GameDebug.LogWarn?.Invoke(string.Format("Multi add event {0}", strEventName));
    }

    public void RemoveEvent(string strEventName) => _dicUIEvent?.Remove(strEventName);

    public void RemoveAllEvent() => _dicUIEvent?.Clear();

    protected override void OnDisabled() => DisableCall?.Invoke();

    protected override void OnDestroyed() => RefreshView = null;

    /// <summary>Sends a widget event: to the dispatcher with the view's identity, input texts and the widget's place
    /// on the view, else to the native handler of that name, else nowhere. <paramref name="pos"/> and
    /// <paramref name="eventType"/> are not used.</summary>
    public virtual void sendEvent(string strEventID, Node? transformTar, object? param, int pos, string sendType, int eventType)
    {
        if (_eventDispatch != null)
        {
            _eventDispatch.SendUIEvent(strEventID, _uiid, RefreshView?.DicInputData, param, PlaceOf(transformTar), sendType);
            return;
        }
        if (_dicUIEvent != null && strEventID != null && _dicUIEvent.TryGetValue(strEventID, out var handler))
            handler(param);
    }

    // The widget's place across the UI camera's view (x, y 0..1; z the UI plane's distance from the camera).
    // UI space is screen pixels, so the place comes from the widget's screen position.
    private Vector3 PlaceOf(Node? target)
    {
        if (target == null || uiCamera == null || !EngineObject.IsAlive(uiCamera) || target.IsDestroyed) return Vector3.Zero;
        var world = target.Position;
        var place = uiCamera.ScreenToViewportPoint(new Vector3(world.X, world.Y, 0f));
        var layer = target.GetComponentInParent<UiLayer>();
        place.Z = layer != null && layer.RootLayer.RenderMode == UiRenderMode.ScreenSpaceCamera ? layer.RootLayer.PlaneDistance : 0f;
        return place;
    }
}
