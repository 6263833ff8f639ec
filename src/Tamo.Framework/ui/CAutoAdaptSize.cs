using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>Makes one rectangle follow another's size (plus <see cref="Vec2Size"/>), per axis; the followed
/// rectangle's object carries an <see cref="ISizeChange"/> that reports its changes.</summary>
public class CAutoAdaptSize : Component, IUpdateControl, IScale
{
    public UiRect? ReferenceTarget;
    public UiRect? AutoAdaptTarget;
    public bool BlAdaptWidth = true;
    public bool BlAdaptHeight = true;
    public Vector2 Vec2Size;
    public string m_strRefreshEvent = "";
    public string m_className = "";
    [Stored] private Vector3 _vec3OriginScale = Vector3.One;
    [Stored] private bool _blActive = true;

    public string refreshEvent { get => m_strRefreshEvent; set => m_strRefreshEvent = value; }
    public string className { get => m_className; set => m_className = value; }
    public Vector3 Vec3OriginScale { set => _vec3OriginScale = value; get => _vec3OriginScale; }

    protected override void OnCreated() => AddCallBack();

    // A destroyed follower must not stay subscribed and go on resizing a released view.
    protected override void OnDestroyed() => RemoveCallBack();

    /// <summary>Follows the reference's size changes, subscribed once however often it is called.</summary>
    public void AddCallBack()
    {
        if (Source() is not { } source) return;
        source.SizeChange -= AutoAdaptSize;
        source.SizeChange += AutoAdaptSize;
    }

    /// <summary>Stops following the reference; other handlers on it stay.</summary>
    public void RemoveCallBack()
    {
        if (Source() is { } source)
            source.SizeChange -= AutoAdaptSize;
    }

    public void SetEmptyReferenceTarget()
    {
        if (ReferenceTarget == null) return;
        RemoveCallBack();
        ReferenceTarget = null;
    }

    public void AutoAdaptSize(Rect size)
    {
        if (!EngineObject.IsAlive(AutoAdaptTarget)) return;
        if (BlAdaptWidth) AutoAdaptTarget!.SetSizeWithCurrentAnchors(UiAxis.Horizontal, size.Width + Vec2Size.X);
        if (BlAdaptHeight) AutoAdaptTarget!.SetSizeWithCurrentAnchors(UiAxis.Vertical, size.Height + Vec2Size.Y);
    }

    /// <summary>Takes the reference's current size now.</summary>
    public void AdaptSize()
    {
        if (EngineObject.IsAlive(ReferenceTarget)) AutoAdaptSize(ReferenceTarget!.Rect);
    }

    private ISizeChange? Source() =>
        EngineObject.IsAlive(ReferenceTarget) ? ReferenceTarget!.Node.GetComponent<ISizeChange>() : null;

    public bool SetScale(bool active) => CUITool.SetScale(active, Node, _vec3OriginScale);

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
