using System.Numerics;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>The kit's static tools: show and hide by scale, screen fit, fixed-axis sizes, pivots, scroll borders,
/// pointer hit tests, and the kit's enumerations. Main thread only.</summary>
public static class CUITool
{
    /// <summary>How a widget event travels; the receiver decides what each one selects.</summary>
    public enum SendEventType { NET = 0, MAIN = 1, BOTH = 2, NONE = 3 }

    /// <summary>How a picture is fitted to the UI root.</summary>
    public enum FixScreenType { None = 0, Width = 1, Height = 2, Both = 3, BothAndMinRatioScale = 4, BothAndMaxRatioScale = 5 }

    /// <summary>Which side of a rectangle a fixed-axis size keeps.</summary>
    public enum FixAxisType { None = 0, Width = 1, Height = 2 }

    public enum Alignment { TopLeft = 0, Top = 1, TopRight = 2, Left = 3, Center = 4, Right = 5, BottomLeft = 6, Bottom = 7, BottomRight = 8 }

    public enum UseSize { Self = 0, CanvasMain = 1, SafeArea = 2 }

    public static float PIXELS_PER_UNIT = 100f;

    /// <summary>Retry cap of the frame tasks that wait for sprites, textures and fonts.</summary>
    public static int TRY_LOAD_TIMES = 100;

    /// <summary>The hit list every hit test reuses.</summary>
    public static readonly List<UiHit> RESULTS = new();

    /// <summary>The event the start-up sends before each click is handled; empty sends none.</summary>
    public static string PRE_CLICK_EVENT = "";

    /// <summary>Given to images and raw images that have no material of their own.</summary>
    public static Material? DEFAULT_MATERIAL;

    /// <summary>Item name → item asset path; set by start-up.</summary>
    public static BaseFunc<string, string>? GetItemPath;

    private const float ScaleEpsilon = 9.99999944e-11f;

    /// <summary>Hides (zero scale) or shows (back to <paramref name="oldScale"/>, only from a zero scale); true when the scale changed.</summary>
    public static bool SetScale(bool active, Node transform, Vector3 oldScale)
    {
        var current = transform.LocalScale;
        Vector3 target;
        if (active)
        {
            if (!SameScale(current, Vector3.Zero)) return false;
            target = oldScale;
        }
        else
        {
            target = Vector3.Zero;
        }
        if (SameScale(current, target)) return false;
        transform.LocalScale = target;
        return true;
    }

    private static bool SameScale(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < ScaleEpsilon;

    /// <summary>Active in the hierarchy and not squashed flat along x or y.</summary>
    public static bool IsActive(Node target)
    {
        if (!target.ActiveInHierarchy) return false;
        var scale = target.LossyScale;
        return scale.X != 0 && scale.Y != 0;
    }

    /// <summary>Sizes <paramref name="rectTransform"/> so a picture of the given size fits the UI root the given way.</summary>
    public static void CheckFixSize(UiRect rectTransform, FixScreenType fixScreenType, float fltPicWidth, float fltPicHeight, bool isUseSafeArea)
    {
        var global = CUIGlobal.GetInstance();
        var reference = global.CanvasMainRectTransform;
        if (reference == null) return;
        var size = reference.Size;
        float w = isUseSafeArea ? global.SafeArea.FltWidth : size.X;
        float h = size.Y;
        float sx = w / Math.Max(fltPicWidth, 1f);
        float sy = h / Math.Max(fltPicHeight, 1f);
        float s;
        (float width, float height) = fixScreenType switch
        {
            FixScreenType.Width => (sx * fltPicWidth, sx * fltPicHeight),
            FixScreenType.Height => (sy * fltPicWidth, sy * fltPicHeight),
            FixScreenType.Both => (sx * fltPicWidth, sy * fltPicHeight),
            FixScreenType.BothAndMinRatioScale => ((s = Math.Min(sx, sy)) * fltPicWidth, s * fltPicHeight),
            FixScreenType.BothAndMaxRatioScale => ((s = Math.Max(sx, sy)) * fltPicWidth, s * fltPicHeight),
            _ => (0f, 0f),
        };
        rectTransform.SetSizeWithCurrentAnchors(UiAxis.Horizontal, width);
        rectTransform.SetSizeWithCurrentAnchors(UiAxis.Vertical, height);
    }

    /// <summary>Moves a fitted rectangle that ignores the safe area back by the safe area's off-centre offset.</summary>
    public static void SetPosXOffset(FixScreenType fixScreenType, UiRect rectTransform, bool isUseSafeArea)
    {
        if (fixScreenType == FixScreenType.None || isUseSafeArea) return;
        var p = rectTransform.Node.LocalPosition;
        p.X -= CUIGlobal.GetInstance().SafeArea.FltPosXOffset;
        rectTransform.Node.LocalPosition = p;
    }

    /// <summary>The size of the given aspect that keeps the rectangle's height or width, both in whole units.</summary>
    public static Vector2 GetFixAxisSize(FixAxisType fixAxisType, UiRect rectTransform, float width, float height)
    {
        float ratio = width / height;
        var size = rectTransform.Size;
        switch (fixAxisType)
        {
            case FixAxisType.Height:
            {
                float h = MathF.Round(size.Y, MidpointRounding.ToEven);
                return new Vector2(MathF.Round(ratio * h, MidpointRounding.ToEven), h);
            }
            case FixAxisType.Width:
            {
                float w = MathF.Round(size.X, MidpointRounding.ToEven);
                return new Vector2(w, MathF.Round(w / ratio, MidpointRounding.ToEven));
            }
            default:
                return new Vector2(width, height);
        }
    }

    /// <summary>The alignment a pivot stands for, compared exactly; any other pivot is <see cref="Alignment.TopLeft"/>.</summary>
    public static Alignment GetPivot(Vector2 pivot) => (pivot.X, pivot.Y) switch
    {
        (0f, 1f) => Alignment.TopLeft,
        (0.5f, 1f) => Alignment.Top,
        (1f, 1f) => Alignment.TopRight,
        (0f, 0.5f) => Alignment.Left,
        (0.5f, 0.5f) => Alignment.Center,
        (1f, 0.5f) => Alignment.Right,
        (0f, 0f) => Alignment.BottomLeft,
        (0.5f, 0f) => Alignment.Bottom,
        (1f, 0f) => Alignment.BottomRight,
        _ => Alignment.TopLeft,
    };

    /// <summary>A content position kept inside the scrollable range: 0 at the start, ±(content − viewport) at the end.</summary>
    public static float HandleScrollRectBorder(UiAxis axis, UiScrollView scrollRect, float curPos, int positive)
    {
        var viewport = scrollRect.Viewport;
        var content = scrollRect.Content;
        if (viewport == null || content == null) return curPos;
        if (axis == UiAxis.Vertical)
        {
            float v = viewport.Size.Y;
            float c = content.Size.Y * content.Node.LocalScale.Y;
            if (v >= c) return 0;
            if ((positive == 1 && curPos <= 0) || (positive != 1 && curPos >= 0)) return 0;
            if (c < Math.Abs(curPos) + v) return (c - v) * positive;
            return curPos;
        }
        if (axis == UiAxis.Horizontal)
        {
            float v = viewport.Size.X;
            float c = content.Size.X * content.Node.LocalScale.X;
            if (v >= c) return 0;
            if ((positive == 1 && curPos >= 0) || (positive != 1 && curPos <= 0)) return 0;
            if (c < Math.Abs(curPos) + v) return -(c - v) * positive;
            return curPos;
        }
        return curPos;
    }

    /// <summary>Whether any UI that takes pointers lies under a screen point (pixels, y up).</summary>
    public static bool IsPointerOverUIObject(Vector2 screenPosition)
    {
        UiSystem.Raycast(screenPosition, RESULTS);
        return RESULTS.Count > 0;
    }

    /// <summary>Passes a pointer event through to the nearest hit beneath the object under the pointer; at most one receives it.</summary>
    public static void PassEvent<T>(UiPointerEvent eventData, Action<T, UiPointerEvent?> eventFunction) where T : class
    {
        UiSystem.Raycast(eventData.Position, RESULTS);
        var current = eventData.CurrentRaycast?.Node;
        foreach (var hit in RESULTS)
        {
            if (hit.Node == current) continue;
            UiEvents.Execute(hit.Node, eventData, eventFunction);
            break;
        }
        RESULTS.Clear();
    }

    /// <summary>The member of <typeparamref name="T"/> with exactly that name; any other name throws.</summary>
    public static T ConvertEnum<T>(string enumStr) where T : struct, Enum =>
        Enum.TryParse<T>(enumStr, false, out var value) && Enum.IsDefined(value)
            ? value
            : throw new ArgumentException($"{enumStr} is not a member of {typeof(T).Name}", nameof(enumStr));

    /// <summary>Adds a UI layer and a hit tester that also takes back-facing graphics, where asked and missing.</summary>
    public static void AddCanvasAndGraphicRaycaster(bool isAddCanvas, bool isAddGraphicRaycaster, Node gameObject)
    {
        if (isAddCanvas && gameObject.GetComponent<UiLayer>() == null)
            gameObject.AddComponent<UiLayer>();
        if (isAddGraphicRaycaster)
        {
            var raycaster = gameObject.GetComponent<UiRaycaster>() ?? gameObject.AddComponent<UiRaycaster>();
            raycaster.IgnoreReversedGraphics = false;
        }
    }

    /// <summary>Sets the render layer of every descendant, depth first; <paramref name="t"/> itself keeps its own.</summary>
    public static void SetChildLayer(Node t, int layer)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.Layer = layer;
            SetChildLayer(child, layer);
        }
    }

    /// <summary>Activates the object if it is inactive itself and puts it at its parent's origin at scale one.</summary>
    public static void ResetShowData(Node transform)
    {
        if (!transform.ActiveSelf) transform.SetActive(true);
        if (transform.LocalPosition != Vector3.Zero) transform.LocalPosition = Vector3.Zero;
        if (transform.LocalScale != Vector3.One) transform.LocalScale = Vector3.One;
    }

    /// <summary>Views never come from a built-in resources folder here.</summary>
    public static bool CheckIsInTheResourcesDirectory(Node gameObject) => false;
}
