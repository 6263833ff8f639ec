using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>The engine types the scripts reach: scene objects and components, maths, time, text assets, input, screen and UI events.</summary>
internal static class LuaEngineTypes
{
    // Looked up by name so the list can name the screen and colour types of the backend-neutral
    // engine as they are added, without a build-order dependency.
    private static readonly string[] Optional = ["Tamo.Engine.Color", "Tamo.Engine.Display", "Tamo.Engine.Rect", "Tamo.Engine.Scene",
        // Sprites as the loader hands them out, and the inline sprite sets a text draws from.
        "Tamo.Engine.Sprite", "Tamo.Engine.SpriteAtlas", "Tamo.Engine.TextSpriteSet"];

    public static readonly Type[] All =
    [
        typeof(EngineObject), typeof(Node), typeof(Component), typeof(Layers),
        typeof(Clock), typeof(TextAsset), typeof(InputState), typeof(Touch), typeof(TouchPhase), typeof(Key), typeof(MouseButton), typeof(Platform),
        // Physics queries and settings (the shapes and bodies are components).
        typeof(PhysicsWorld), typeof(PhysicsLayers), typeof(RayHit), typeof(BodyMotion), typeof(ShapeKind), typeof(CapsuleAxis), typeof(MoveFlags),
        // A control's events (a button's Click): scripts hook their own functions to them.
        typeof(UiAction),
        // Tweens: scripts make, chain and control them, and ease by name. A stored callback's calls are the template's, not theirs.
        typeof(Tween), typeof(TweenSequence), typeof(Tweens), typeof(Ease), typeof(Easing), typeof(EaseCurve), typeof(CurveKey),
        typeof(LoopKind), typeof(TweenUpdateKind), typeof(RotationMode), typeof(ScrambleMode), typeof(PathKind), typeof(PathOrientation),
        typeof(PathHandles), typeof(TweenPath), typeof(TweenEvent), typeof(TweenAnimationType), typeof(TweenTargetType),
        // The animator's state, events and clip swaps, and the rigs a skeletal view shows: scripts drive characters with them.
        typeof(MotionStateInfo), typeof(MotionEvent), typeof(MotionClip), typeof(MotionGraph), typeof(MotionOverride),
        typeof(RigData),
        .. Optional.Select(n => typeof(Node).Assembly.GetType(n)).OfType<Type>(),
    ];

    /// <summary>Engine generics whose instances cross when their type arguments do: a slider's ValueChanged.</summary>
    public static bool IsExposedGeneric(Type definition) => definition == typeof(UiAction<>);

    /// <summary>Components are reached by their type, whichever assembly defines them.</summary>
    public static bool IsExposedSubclass(Type t) => typeof(Component).IsAssignableFrom(t) && t.IsPublic;

    public static IEnumerable<Type> ComponentTypes() => typeof(Node).Assembly.GetExportedTypes().Where(IsExposedSubclass);
}
