namespace Pictavo.Engine.Animation;

/// <summary>
/// A float function of time through keys sorted by time: cubic Hermite between neighbouring keys (the left
/// key's out-tangent, the right key's in-tangent), held at the first and last value outside them.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys) AddKey(key);
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>A smooth step from (timeStart, valueStart) to (timeEnd, valueEnd), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>The keys sorted by time.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Count;

    /// <summary>Time of the last key; 0 for a curve without keys.</summary>
    public float LastKeyTime => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>Inserts a key in time order.</summary>
    /// <returns>Its index, or -1 when a key already exists at that time (the curve is left unchanged).</returns>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), key.Time, "Key time must be finite.");
        int index = 0;
        while (index < _keys.Count && _keys[index].Time < key.Time) index++;
        if (index < _keys.Count && _keys[index].Time == key.Time) return -1;
        _keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>The curve's value at <paramref name="time"/>; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (float.IsNaN(time) || time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;

        int hi = 1;
        while (_keys[hi].Time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        float dt = b.Time - a.Time;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
