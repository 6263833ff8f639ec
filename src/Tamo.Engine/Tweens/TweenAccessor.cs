/*
 * Gives tweens one way to get and set a value on an object that is passed in with each call, so an
 * accessor holds no subject and can serve many tweens. Built-in members have a small class each,
 * with a shared instance in I. Other members are looked up by type and name through
 * MemberAccessor.Find, which checks the member by reflection, compiles a getter and a setter for
 * it and caches the pair. After that lookup, both kinds are used alike through the base class.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Tamo.Engine;

/// <summary>Reads and writes one member of a subject without a closure per tween, so a tween of it allocates nothing while it runs.</summary>
internal abstract class TweenAccessor<T>
{
    /// <summary>
    /// The subject is typed as object so that accessors differ by value type alone; the caller must
    /// pass the kind of object the accessor casts to. The value travels as T, so structs such as
    /// Vector3 are not boxed.
    /// </summary>
    public abstract T Get(object subject);
    public abstract void Set(object subject, T value);
}

/// <summary>The built-in members tweens change: transforms, UI elements, cameras, sprites and materials.</summary>
internal static class TweenAccessors
{
    /// <summary>
    /// Sets the pattern for the classes below: no state, one shared instance, and a cast that
    /// throws InvalidCastException when the subject is of another kind.
    /// </summary>
    public sealed class Position : TweenAccessor<Vector3> { public static readonly Position I = new(); public override Vector3 Get(object s) => ((Node)s).Position; public override void Set(object s, Vector3 v) => ((Node)s).Position = v; }
    public sealed class LocalPosition : TweenAccessor<Vector3> { public static readonly LocalPosition I = new(); public override Vector3 Get(object s) => ((Node)s).LocalPosition; public override void Set(object s, Vector3 v) => ((Node)s).LocalPosition = v; }
    public sealed class Rotation : TweenAccessor<Quaternion> { public static readonly Rotation I = new(); public override Quaternion Get(object s) => ((Node)s).Rotation; public override void Set(object s, Quaternion v) => ((Node)s).Rotation = v; }
    public sealed class LocalRotation : TweenAccessor<Quaternion> { public static readonly LocalRotation I = new(); public override Quaternion Get(object s) => ((Node)s).LocalRotation; public override void Set(object s, Quaternion v) => ((Node)s).LocalRotation = v; }
    /// <summary>
    /// Works on three angles where Rotation works on a quaternion. A quaternion cannot tell 720
    /// degrees from 0, whereas angles interpolated from 0 to 720 pass through both turns.
    /// </summary>
    public sealed class Euler : TweenAccessor<Vector3> { public static readonly Euler I = new(); public override Vector3 Get(object s) => ((Node)s).EulerAngles; public override void Set(object s, Vector3 v) => ((Node)s).EulerAngles = v; }
    public sealed class LocalEuler : TweenAccessor<Vector3> { public static readonly LocalEuler I = new(); public override Vector3 Get(object s) => ((Node)s).LocalEulerAngles; public override void Set(object s, Vector3 v) => ((Node)s).LocalEulerAngles = v; }
    public sealed class LocalScale : TweenAccessor<Vector3> { public static readonly LocalScale I = new(); public override Vector3 Get(object s) => ((Node)s).LocalScale; public override void Set(object s, Vector3 v) => ((Node)s).LocalScale = v; }

    public sealed class Anchored : TweenAccessor<Vector2> { public static readonly Anchored I = new(); public override Vector2 Get(object s) => ((UiRect)s).AnchoredPosition; public override void Set(object s, Vector2 v) => ((UiRect)s).AnchoredPosition = v; }
    public sealed class Anchored3D : TweenAccessor<Vector3> { public static readonly Anchored3D I = new(); public override Vector3 Get(object s) => ((UiRect)s).AnchoredPosition3D; public override void Set(object s, Vector3 v) => ((UiRect)s).AnchoredPosition3D = v; }
    public sealed class SizeDelta : TweenAccessor<Vector2> { public static readonly SizeDelta I = new(); public override Vector2 Get(object s) => ((UiRect)s).SizeDelta; public override void Set(object s, Vector2 v) => ((UiRect)s).SizeDelta = v; }
    public sealed class GroupAlpha : TweenAccessor<float> { public static readonly GroupAlpha I = new(); public override float Get(object s) => ((UiGroup)s).Alpha; public override void Set(object s, float v) => ((UiGroup)s).Alpha = v; }
    public sealed class GraphicColor : TweenAccessor<Color> { public static readonly GraphicColor I = new(); public override Color Get(object s) => ((UiGraphic)s).Color; public override void Set(object s, Color v) => ((UiGraphic)s).Color = v; }
    /// <summary>
    /// Reads the colour again at each write and replaces its alpha, so a change made to the other
    /// channels between two steps is kept. A GraphicColor tween on the same element writes alpha
    /// too, and whichever runs later in the frame wins.
    /// </summary>
    public sealed class GraphicAlpha : TweenAccessor<float> { public static readonly GraphicAlpha I = new(); public override float Get(object s) => ((UiGraphic)s).Color.A; public override void Set(object s, float v) { var g = (UiGraphic)s; g.Color = g.Color.WithAlpha(v); } }
    public sealed class Fill : TweenAccessor<float> { public static readonly Fill I = new(); public override float Get(object s) => ((UiImage)s).FillAmount; public override void Set(object s, float v) => ((UiImage)s).FillAmount = v; }
    public sealed class SliderValue : TweenAccessor<float> { public static readonly SliderValue I = new(); public override float Get(object s) => ((UiSlider)s).Value; public override void Set(object s, float v) => ((UiSlider)s).Value = v; }

    public sealed class SpriteColor : TweenAccessor<Color> { public static readonly SpriteColor I = new(); public override Color Get(object s) => ((SpriteView)s).Color; public override void Set(object s, Color v) => ((SpriteView)s).Color = v; }
    public sealed class SpriteAlpha : TweenAccessor<float> { public static readonly SpriteAlpha I = new(); public override float Get(object s) => ((SpriteView)s).Color.A; public override void Set(object s, float v) { var r = (SpriteView)s; r.Color = r.Color.WithAlpha(v); } }
    public sealed class MaterialColor : TweenAccessor<Color> { public static readonly MaterialColor I = new(); public override Color Get(object s) => ((Material)s).Color; public override void Set(object s, Color v) => ((Material)s).Color = v; }
    /// <summary>
    /// Writes to the material object it is given and makes no copy, so whatever shares that object
    /// shows the change.
    /// </summary>
    public sealed class MaterialAlpha : TweenAccessor<float> { public static readonly MaterialAlpha I = new(); public override float Get(object s) => ((Material)s).Color.A; public override void Set(object s, float v) { var m = (Material)s; m.Color = m.Color.WithAlpha(v); } }

    public sealed class FieldOfView : TweenAccessor<float> { public static readonly FieldOfView I = new(); public override float Get(object s) => ((Camera)s).FieldOfView; public override void Set(object s, float v) => ((Camera)s).FieldOfView = v; }
    public sealed class OrthoSize : TweenAccessor<float> { public static readonly OrthoSize I = new(); public override float Get(object s) => ((Camera)s).OrthographicSize; public override void Set(object s, float v) => ((Camera)s).OrthographicSize = v; }
    /// <summary>
    /// PixelRect below writes this same property, so tweens of both on one camera overwrite each
    /// other.
    /// </summary>
    public sealed class Viewport : TweenAccessor<Rect> { public static readonly Viewport I = new(); public override Rect Get(object s) => ((Camera)s).Rect; public override void Set(object s, Rect v) => ((Camera)s).Rect = v; }
    public sealed class Background : TweenAccessor<Color> { public static readonly Background I = new(); public override Color Get(object s) => ((Camera)s).ClearColor; public override void Set(object s, Color v) => ((Camera)s).ClearColor = v; }

    /// <summary>The camera's drawn area in pixels, written back as the viewport fraction of its target.</summary>
    public sealed class PixelRect : TweenAccessor<Rect>
    {
        public static readonly PixelRect I = new();
        public override Rect Get(object s) => ((Camera)s).PixelRect;
        /// <summary>
        /// Works out the full target size from the camera's present state, then divides by it. If a
        /// viewport fraction of 0.5 covers 960 pixels, the target is 1920 wide, and an X of 480
        /// becomes 0.25.
        /// </summary>
        public override void Set(object s, Rect v)
        {
            var c = (Camera)s;
            var now = c.PixelRect;
            var frac = c.Rect;
            // A zero fraction cannot be divided by, so the display size stands in for the target
            // size on that axis.
            float w = frac.Width > 0f ? now.Width / frac.Width : Display.Width, h = frac.Height > 0f ? now.Height / frac.Height : Display.Height;
            // Without a positive size the division would give infinite or NaN fractions, so the
            // viewport stays as it was.
            if (w <= 0f || h <= 0f) return;
            c.Rect = new Rect(v.X / w, v.Y / h, v.Width / w, v.Height / h);
        }
    }

    public sealed class Text : TweenAccessor<string> { public static readonly Text I = new(); public override string Get(object s) => ((UiText)s).Text; public override void Set(object s, string v) => ((UiText)s).Text = v; }
}

/// <summary>A public field or property of a node or component, found by name, read and written through compiled delegates.</summary>
internal sealed class MemberAccessor<T> : TweenAccessor<T>
{
    /// <summary>
    /// A static field of a generic class exists once per T, so the key needs no value type. It
    /// holds the type asked for, not the declaring one, so a subclass gets its own entry for an
    /// inherited member.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberAccessor<T>> _cache = [];
    private readonly Func<object, T> _get;
    private readonly Action<object, T> _set;

    private MemberAccessor(Func<object, T> get, Action<object, T> set)
    {
        _get = get;
        _set = set;
    }

    public override T Get(object subject) => _get(subject);
    public override void Set(object subject, T value) => _set(subject, value);

    /// <summary>The accessor of <paramref name="name"/> on <paramref name="type"/>, or null when it has no such writable public member of type T.</summary>
    public static MemberAccessor<T>? Find(Type type, string name)
    {
        // The lock also covers Make, so two threads asking for the same member do not both compile
        // it. Failed lookups are not cached and go through reflection again each time.
        lock (_cache)
        {
            if (_cache.TryGetValue((type, name), out var known)) return known;
            var made = Make(type, name);
            if (made != null) _cache[(type, name)] = made;
            return made;
        }
    }

    /// <summary>
    /// Finds the member, checks its shape and then its reach, and compiles nothing until both pass.
    /// Reach is judged by the class that declares the member, so one inherited from a base outside
    /// EngineObject is refused even on a scene type.
    /// </summary>
    private static MemberAccessor<T>? Make(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
        // A property wins over a field, names are case-sensitive, and static members are not
        // found.
        MemberInfo? member = (MemberInfo?)type.GetProperty(name, Flags) ?? type.GetField(name, Flags);
        // Types must match exactly: an int property is not found when T is float. CanWrite is true
        // for a private setter as well, hence the GetSetMethod test, which returns public setters
        // alone. Indexers need arguments, and readonly or const fields cannot be assigned. A
        // missing member falls to the last case, so the test below stops before it touches null.
        bool ok = member switch
        {
            PropertyInfo p => p.PropertyType == typeof(T) && p.CanRead && p.CanWrite && p.GetSetMethod() != null && p.GetIndexParameters().Length == 0,
            FieldInfo f => f.FieldType == typeof(T) && !f.IsInitOnly && !f.IsLiteral,
            _ => false,
        };
        // Only members of the engine's scene types: a name from a script never reaches members of other classes.
        if (!ok || member!.DeclaringType == null || !typeof(EngineObject).IsAssignableFrom(member.DeclaringType) || !ScriptReach.Allows(member)) return null;
        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(T), "v");
        // Casts to the type asked for, so the delegates accept that type and its subclasses and
        // throw InvalidCastException for others.
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, type), member);
        var get = Expression.Lambda<Func<object, T>>(access, obj).Compile();
        // An assignment expression has a value, which the compiled Action discards.
        var set = Expression.Lambda<Action<object, T>>(Expression.Assign(access, value), obj, value).Compile();
        return new MemberAccessor<T>(get, set);
    }
}
