using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The root object of the boot scene. It survives scene loads, takes children that must survive with it,
/// and keeps the UI scalers matched to the screen shape.
/// </summary>
public class CRoot : Component
{
    public static CRoot? Root;
    private static Node? _transform;
    private static Node? _gameobject;

    public Camera? UIEffectMaskCamera;
    public UiRect? CanvasMainRectTransform;
    public UiScaler[]? ArrCanvasScalers;
    public UiScaler? MainCanvasScaler;
    private Vector2 _vecOldSize;

    public static Node? RootTransform => _transform;

    public static Node? RootGameObject => _gameobject;

    /// <summary>The screen size last seen, in pixels.</summary>
    public Vector2 SceneSize => _vecOldSize;

    protected override void OnCreated()
    {
        Root = this;
        _transform ??= Node;
        _gameobject ??= Node;
        Node.KeepAcrossScenes(Node);
    }

    protected override void OnDestroyed()
    {
        if (Root == this)
            Root = null;
        // Destroyed by a scene unload rather than DestoryRoot: the next root must not find this one.
        if (_gameobject == Node)
        {
            _transform = null;
            _gameobject = null;
        }
    }

    protected override void OnFrame()
    {
        var size = new Vector2(Display.Width, Display.Height);
        if (size == _vecOldSize)
            return;
        if (MainCanvasScaler != null)
            Match(MainCanvasScaler, size);
        foreach (var scaler in ArrCanvasScalers ?? [])
        {
            if (scaler != null)
                Match(scaler, size);
        }
        _vecOldSize = size;
    }

    // A screen wider than the layout matches its height, so nothing is cut off at the sides.
    private static void Match(UiScaler scaler, Vector2 screen)
    {
        var reference = scaler.ReferenceResolution;
        scaler.MatchWidthOrHeight = screen.X / screen.Y > reference.X / reference.Y ? 1f : 0f;
    }

    public static void AddChild(Node? child)
    {
        if (Root == null || _transform == null || child == null)
            return;
        child.SetParent(_transform);
    }

    public static void DestoryRoot()
    {
        var root = _gameobject;
        _transform = null;
        _gameobject = null;
        if (root != null)
            EngineObject.DestroyImmediate(root);
    }
}
