/*
 * Supplies the operations for tweening different value types, so that generic code can take a math
 * struct as a type parameter and call its static members without an instance. Change turns two
 * values into a difference, Times repeats that difference, and Add applies it to a start value;
 * Lerp works directly from the two end values. The methods hold no state and need no order of
 * calls. Numbers, vectors, colours and rectangles work component by component, while rotations
 * compose, so there the order of operands matters.
 */
using System.Numerics;

namespace Tamo.Engine;

/// <summary>The arithmetic a value tween needs of its value type. Struct implementations let the JIT inline it.</summary>
internal interface ITweenMath<T>
{
    /// <summary>
    /// No implementation clamps t, so an overshooting ease carries past the ends: floats 10 to 20
    /// at t = 1.5 give 25.
    /// </summary>
    static abstract T Lerp(T a, T b, float t);
    /// <summary>
    /// Takes the start first and the change second; Add(from, Change(from, to)) leads back to to,
    /// within rounding.
    /// </summary>
    static abstract T Add(T a, T b);
    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    static abstract T Change(T from, T to);
    /// <summary>The change <paramref name="k"/> times over.</summary>
    static abstract T Times(T change, int k);
    /// <summary>
    /// Rounds to whole numbers where the type supports it; integers, rotations and colours come
    /// back unchanged.
    /// </summary>
    static abstract T Snap(T value);
    /// <summary>
    /// Never negative, and in the type's own units: degrees for rotations, straight-line length for
    /// vectors.
    /// </summary>
    static abstract float Distance(T a, T b);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Change(float from, float to) => to - from;
    public static float Times(float change, int k) => change * k;
    /// <summary>
    /// Halves move away from zero, so 2.5 becomes 3 and -2.5 becomes -3; the default rounding would
    /// give 2 and -2.
    /// </summary>
    public static float Snap(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);
    public static float Distance(float a, float b) => MathF.Abs(b - a);
}

internal struct IntMath : ITweenMath<int>
{
    /// <summary>
    /// Rounds rather than truncates, so the end value is reached before t = 1: from 0 to 5, t = 0.5
    /// gives 2.5 and so 3.
    /// </summary>
    public static int Lerp(int a, int b, float t) => (int)MathF.Round(a + (b - a) * t, MidpointRounding.AwayFromZero);
    public static int Add(int a, int b) => a + b;
    public static int Change(int from, int to) => to - from;
    public static int Times(int change, int k) => change * k;
    public static int Snap(int value) => value;
    public static float Distance(int a, int b) => Math.Abs(b - a);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Change(Vector2 from, Vector2 to) => to - from;
    public static Vector2 Times(Vector2 change, int k) => change * k;
    public static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X, MidpointRounding.AwayFromZero), MathF.Round(v.Y, MidpointRounding.AwayFromZero));
    /// <summary>
    /// Euclidean length, so (0, 0) to (3, 4) measures 5, not 7.
    /// </summary>
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Change(Vector3 from, Vector3 to) => to - from;
    public static Vector3 Times(Vector3 change, int k) => change * k;
    public static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X, MidpointRounding.AwayFromZero), MathF.Round(v.Y, MidpointRounding.AwayFromZero), MathF.Round(v.Z, MidpointRounding.AwayFromZero));
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public static Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public static Vector4 Change(Vector4 from, Vector4 to) => to - from;
    public static Vector4 Times(Vector4 change, int k) => change * k;
    public static Vector4 Snap(Vector4 v) => new(MathF.Round(v.X, MidpointRounding.AwayFromZero), MathF.Round(v.Y, MidpointRounding.AwayFromZero), MathF.Round(v.Z, MidpointRounding.AwayFromZero), MathF.Round(v.W, MidpointRounding.AwayFromZero));
    public static float Distance(Vector4 a, Vector4 b) => Vector4.Distance(a, b);
}

/// <summary>Rotations: interpolation on the sphere, changes as rotations applied after the start.</summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    /// <summary>
    /// Slerp takes the shorter arc, so a 270 degree turn is played as 90 degrees the other way.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    /// <summary>
    /// Concatenate applies a first, then b. Normalizing keeps rounding errors from building up in
    /// the result.
    /// </summary>
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(a, b));
    /// <summary>
    /// Undoes from, then applies to. Added after from, the first two rotations cancel and to
    /// remains; swapping the operands would break this.
    /// </summary>
    public static Quaternion Change(Quaternion from, Quaternion to) => Quaternion.Concatenate(Quaternion.Inverse(from), to);
    /// <summary>
    /// Composes the change k times, since scaling a quaternion's components would not multiply its
    /// angle. Zero or a negative k gives the identity.
    /// </summary>
    public static Quaternion Times(Quaternion change, int k)
    {
        var q = Quaternion.Identity;
        for (int i = 0; i < k; i++) q = Quaternion.Concatenate(q, change);
        return q;
    }
    public static Quaternion Snap(Quaternion value) => value;
    /// <summary>
    /// The angle between the rotations, from 0 to 180 degrees. Abs treats q and -q as the same
    /// rotation, and the clamp stops rounding above 1 from making Acos return NaN. A dot of 0.7071
    /// gives 45 degrees, doubled to 90.
    /// </summary>
    public static float Distance(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * (180f / MathF.PI);
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// A signed difference rather than a colour to show: a channel going from 1 to 0.25 yields
    /// -0.75.
    /// </summary>
    public static Color Change(Color from, Color to) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    public static Color Times(Color c, int k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color Snap(Color value) => value;
    /// <summary>
    /// Alpha counts like the other channels, so a pure fade from 1 to 0.5 has distance 0.5.
    /// </summary>
    public static float Distance(Color a, Color b) =>
        MathF.Sqrt((b.R - a.R) * (b.R - a.R) + (b.G - a.G) * (b.G - a.G) + (b.B - a.B) * (b.B - a.B) + (b.A - a.A) * (b.A - a.A));
}

internal struct RectMath : ITweenMath<Rect>
{
    public static Rect Lerp(Rect a, Rect b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Width + (b.Width - a.Width) * t, a.Height + (b.Height - a.Height) * t);
    public static Rect Add(Rect a, Rect b) => new(a.X + b.X, a.Y + b.Y, a.Width + b.Width, a.Height + b.Height);
    public static Rect Change(Rect from, Rect to) => new(to.X - from.X, to.Y - from.Y, to.Width - from.Width, to.Height - from.Height);
    public static Rect Times(Rect c, int k) => new(c.X * k, c.Y * k, c.Width * k, c.Height * k);
    /// <summary>
    /// Position and size are rounded separately: X 0.4 with Width 10.4 becomes 0 and 10.
    /// </summary>
    public static Rect Snap(Rect r) => new(MathF.Round(r.X, MidpointRounding.AwayFromZero), MathF.Round(r.Y, MidpointRounding.AwayFromZero), MathF.Round(r.Width, MidpointRounding.AwayFromZero), MathF.Round(r.Height, MidpointRounding.AwayFromZero));
    /// <summary>
    /// Combines movement and resizing: a shift of 3 in X with 4 more Width measures 5.
    /// </summary>
    public static float Distance(Rect a, Rect b) =>
        MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y) + (b.Width - a.Width) * (b.Width - a.Width) + (b.Height - a.Height) * (b.Height - a.Height));
}
