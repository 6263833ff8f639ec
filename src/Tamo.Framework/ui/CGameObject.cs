using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// A plain object wrapper for the scripts: transform access, components filed under ids, pinning to a world
/// position, scaling around an edge, and a release notice on the direct main channel.
/// </summary>
public class CGameObject : Component, IUpdateControl, IScale, IUIParent
{
    const float SameSpot = 9.99999944e-11f;

    /// <summary>Name of the release notice.</summary>
    public static string GAMEOBJECT_RELEASE = "GAMEOBJECT_RELEASE";

    [Stored] string _refreshEvent = "";
    [Stored] string _className = "";
    [Stored] Vector3 _vec3OriginScale = Vector3.One;

    public Node? _goTempChild;
    public Dictionary<int, Component> DicIDMapComponent = new();
    /// <summary>Any value but <c>NONE</c> makes <see cref="Release"/> send the release notice.</summary>
    public CUITool.SendEventType SendEventType = CUITool.SendEventType.NONE;
    /// <summary>Pinning period in frames.</summary>
    public int IntUpdatePosInterval = 1;
    public Vector3 Vec3ReferenceWorldPos;
    /// <summary>Keep the object at <see cref="Vec3ReferenceWorldPos"/>.</summary>
    public bool BlIsFollow;

    bool _blActive = true;
    int _intUpdatePosTimer;
    UiRect? _rectangle;

    public string refreshEvent { get => _refreshEvent; set => _refreshEvent = value ?? ""; }
    public string className { get => _className; set => _className = value ?? ""; }
    public Vector3 Vec3OriginScale { get => _vec3OriginScale; set => _vec3OriginScale = value; }

    /// <summary>The object's rectangle, or none on an object without one.</summary>
    public UiRect? RectTransform => _rectangle is { IsDestroyed: false } r ? r : _rectangle = GetComponent<UiRect>();

    public void SetPosition(Vector3 position) => Node.Position = position;
    public Vector3 GetPosition() => Node.Position;
    public void SetEulerAngles(Vector3 angles) => Node.EulerAngles = angles;
    public Vector3 GetEulerAngles() => Node.EulerAngles;
    public Vector3 GetLossyScale() => Node.LossyScale;
    public void SetLocalScale(Vector3 scale) => Node.LocalScale = scale;
    public Vector3 GetLocalScale() => Node.LocalScale;
    public void SetLocalPosition(Vector3 position) => Node.LocalPosition = position;
    public Vector3 GetLocalPosition() => Node.LocalPosition;
    public void SetLocalEulerAngles(Vector3 angles) => Node.LocalEulerAngles = angles;
    public Vector3 GetLocalEulerAngles() => Node.LocalEulerAngles;
    /// <summary>Moves the object under <paramref name="parent"/>; its world position stays.</summary>
    public void SetParent(Node? parent) => Node.SetParent(parent, true);
    public bool GetActive() => Node.ActiveInHierarchy;

    /// <summary>Scales the rectangle to (x, y, 0) and moves it so the named edge or corner (a
    /// <see cref="CUITool.Alignment"/> name) stays where it was.</summary>
    public void SetLocalScaleAndChangeLocalPosition(Vector2 scale, string align)
    {
        var old = Node.LocalScale;
        Node.LocalScale = new Vector3(scale.X, scale.Y, 0);
        var size = RectTransform?.Size ?? Vector2.Zero;
        float dx = (scale.X - old.X) * size.X, dy = (scale.Y - old.Y) * size.Y;
        var (px, py) = CUITool.ConvertEnum<CUITool.Alignment>(align) switch
        {
            CUITool.Alignment.TopLeft => (dx / 2, -dy / 2),
            CUITool.Alignment.Top => (0, -dy / 2),
            CUITool.Alignment.TopRight => (-dx / 2, -dy / 2),
            CUITool.Alignment.Left => (dx / 2, 0),
            CUITool.Alignment.Right => (-dx / 2, 0),
            CUITool.Alignment.BottomLeft => (dx / 2, dy / 2),
            CUITool.Alignment.Bottom => (0, dy / 2),
            CUITool.Alignment.BottomRight => (-dx / 2, dy / 2),
            _ => (0f, 0f),
        };
        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(p.X + px, p.Y + py, 0);
    }

    /// <summary>Adds a component by its type name; an unknown name logs an error and adds nothing.</summary>
    public Component? AddComponent(string componentName)
    {
        if (!ComponentTypes.TryFind(componentName, out var type, out var error))
        {
            GameDebug.LogError?.Invoke("CGameObject.AddComponent: " + error);
            return null;
        }
        return Node.AddComponent(type!);
    }

    public void AddDicIDMapComponent(int id, Component component) => DicIDMapComponent[id] = component;

    public Component? GetDicIDMapComponentById(int id) => DicIDMapComponent.GetValueOrDefault(id);

    /// <summary>Destroys the component filed under <paramref name="id"/>; the entry stays.</summary>
    public void ReleaseDicIDMapComponentById(int id)
    {
        if (DicIDMapComponent.TryGetValue(id, out var c)) Destroy(c);
    }

    public void ReleaseDicIDMapComponent()
    {
        foreach (var c in DicIDMapComponent.Values) Destroy(c);
        DicIDMapComponent.Clear();
    }

    public void Show() { }

    public void InitViewBase(CMonViewBase parentViewBase) { }

    public void Release(bool blRealRease)
    {
        ReleaseDicIDMapComponent();
        if (SendEventType != CUITool.SendEventType.NONE)
            CUIGlobal.GetInstance().EventDispatch?.PassToMainDirect(GAMEOBJECT_RELEASE, this);
    }

    public void SetSendEventTypeByString(string type) => SendEventType = CUITool.ConvertEnum<CUITool.SendEventType>(type);

    protected override void OnLateFrame()
    {
        if (!BlIsFollow || !CUITool.IsActive(Node)) return;
        if (++_intUpdatePosTimer < IntUpdatePosInterval) return;
        _intUpdatePosTimer = 0;
        if (Vector3.DistanceSquared(Node.Position, Vec3ReferenceWorldPos) >= SameSpot) Node.Position = Vec3ReferenceWorldPos;
    }

    public void SetScale(bool active) => CUITool.SetScale(active, Node, _vec3OriginScale);

    public void HandleChangeScale() => WidgetScale.Apply(Node, _blActive, _vec3OriginScale);

    public void SetActive(bool active)
    {
        _blActive = active;
        WidgetScale.SetActive(Node, active, _vec3OriginScale);
    }

    public void SetGameObjectActive(bool active)
    {
        _blActive = active;
        Node.SetActive(active);
    }
}
