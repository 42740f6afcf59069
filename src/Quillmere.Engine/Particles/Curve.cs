namespace Quillmere.Engine;

/// <summary>A random value between two bounds, drawn once per particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>A range with one value.</summary>
    public static FloatRange Constant(float v) => new(v, v);

    public float Lerp(float t) => Min + (Max - Min) * t;

    public static implicit operator FloatRange(float v) => new(v, v);
}

/// <summary>A piecewise-linear curve through keys (time, value); constant beyond the end keys.</summary>
public sealed class Curve
{
    private readonly (float Time, float Value)[] _keys;

    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("Una curva necesita al menos una clave.", nameof(keys));
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    public float Evaluate(float t)
    {
        if (t <= _keys[0].Time)
            return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].Time)
            {
                var (t0, v0) = _keys[i - 1];
                var (t1, v1) = _keys[i];
                var span = t1 - t0;
                return span <= 0 ? v1 : v0 + (v1 - v0) * (t - t0) / span;
            }
        }
        return _keys[^1].Value;
    }
}

/// <summary>A piecewise-linear colour gradient through keys (position 0..1, colour).</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] _keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("Un degradado necesita al menos una clave.", nameof(keys));
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    /// <summary>A gradient that keeps the colour white and keys only the alpha.</summary>
    public static ColorGradient Alpha(params (float Time, float Alpha)[] keys) =>
        new([.. keys.Select(k => (k.Time, new Color(1, 1, 1, k.Alpha)))]);

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time)
            return _keys[0].Color;
        for (var i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].Time)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                var span = t1 - t0;
                return span <= 0 ? c1 : Color.LerpUnclamped(c0, c1, (t - t0) / span);
            }
        }
        return _keys[^1].Color;
    }
}
