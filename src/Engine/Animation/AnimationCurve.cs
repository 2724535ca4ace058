namespace Engine;

/// <summary>One key of a curve: a value at a time.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>How a curve passes between its keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>A smooth curve through the keys (slopes from the neighbours, level at the ends).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key (on/off flags).</summary>
    Constant,
}

/// <summary>
/// Keyframes over time, evaluated between them by <see cref="Interpolation"/>; before the first key and after
/// the last one the curve holds their values. Keys are kept sorted by time.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public CurveInterpolation Interpolation = CurveInterpolation.Linear;

    public AnimationCurve() { }

    public AnimationCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        Interpolation = interpolation;
        foreach (var k in keys) AddKey(k.Time, k.Value);
    }

    public AnimationCurve(params Keyframe[] keys) : this(CurveInterpolation.Linear, keys) { }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Count;
    /// <summary>Time of the last key (0 without keys).</summary>
    public float Duration => _keys.Count > 0 ? _keys[^1].Time : 0f;

    /// <summary>Adds a key in time order; a key at the same time as an existing one replaces it.</summary>
    public void AddKey(float time, float value)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < time) i++;
        if (i < _keys.Count && _keys[i].Time == time) _keys[i] = new Keyframe(time, value);
        else _keys.Insert(i, new Keyframe(time, value));
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(CurveInterpolation.Linear, new(t0, v0), new(t1, v1));
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(CurveInterpolation.Smooth, new(t0, v0), new(t1, v1));

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;

        // Binary search for the segment [i, i + 1] holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        float span = b.Time - a.Time;
        float u = span > 0 ? (time - a.Time) / span : 1f;

        switch (Interpolation)
        {
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.Smooth:
                float ma = Slope(lo) * span, mb = Slope(hi) * span;
                float u2 = u * u, u3 = u2 * u;
                return (2 * u3 - 3 * u2 + 1) * a.Value + (u3 - 2 * u2 + u) * ma + (-2 * u3 + 3 * u2) * b.Value + (u3 - u2) * mb;
            default:
                return a.Value + (b.Value - a.Value) * u;
        }
    }

    /// <summary>Slope at a key from its neighbours; flat at the first and last key so moves ease in and out.</summary>
    private float Slope(int i)
    {
        if (i <= 0 || i >= _keys.Count - 1) return 0f;
        var p = _keys[i - 1];
        var q = _keys[i + 1];
        float dt = q.Time - p.Time;
        return dt > 0 ? (q.Value - p.Value) / dt : 0f;
    }
}
