namespace Tamo.Engine;

/// <summary>A tween of a value of type <typeparamref name="T"/>, with its start and end values.</summary>
public abstract class Tween<T> : Tween
{
    /// <summary>The value at the start (taken when the tween starts, unless given).</summary>
    public abstract T StartValue { get; }
    /// <summary>The value at the end (for a relative tween, the start plus the given end, once started).</summary>
    public abstract T EndValue { get; }

    /// <summary>Changes the end value; <paramref name="fromCurrent"/> starts again from the current value.</summary>
    public abstract Tween<T> ChangeEndValue(T value, bool fromCurrent = false);
    /// <summary>Changes the start value.</summary>
    public abstract Tween<T> ChangeStartValue(T value);
    /// <summary>Changes both values.</summary>
    public abstract Tween<T> ChangeValues(T start, T end);
    /// <summary>Plays from <paramref name="value"/> (plus the current value when <paramref name="relative"/>) to the current value; the target jumps there now.</summary>
    public abstract Tween<T> From(T value, bool relative = false);

    /// <inheritdoc/>
    public override Tween ChangeEndValue(object value, bool fromCurrent = false) => ChangeEndValue(Convert(value), fromCurrent);

    private protected static T Convert(object value)
    {
        if (value is T t) return t;
        if (value is IConvertible and not string && (typeof(T) == typeof(float) || typeof(T) == typeof(int)))
        {
            try { return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is OverflowException or InvalidCastException) { }
        }
        throw new ArgumentException($"a tween of {typeof(T).Name} cannot take {value?.GetType().Name ?? "nil"}");
    }
}
