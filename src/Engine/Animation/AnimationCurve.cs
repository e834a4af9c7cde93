namespace Engine;

/// <summary>How a curve is read outside the time range of its keys.</summary>
public enum WrapMode
{
    /// <summary>Holds the value of the nearest end key.</summary>
    Clamp = 0,
    /// <summary>Repeats the key range.</summary>
    Loop = 1,
    /// <summary>Repeats the key range forwards, then backwards.</summary>
    PingPong = 2,
}

/// <summary>One key of a curve: a value at a time, with the slopes that arrive at and leave it.</summary>
public struct Keyframe
{
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public float time { get; set; }
    public float value { get; set; }
    /// <summary>Slope arriving at the key; infinite makes the segment before it a step.</summary>
    public float inTangent { get; set; }
    /// <summary>Slope leaving the key; infinite makes the segment after it a step.</summary>
    public float outTangent { get; set; }

    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A value over time, defined by keys kept sorted by time and read with cubic Hermite interpolation
/// between neighbouring keys.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[]? keys)
    {
        this.keys = keys!;
    }

    /// <summary>A copy of the keys in time order; setting replaces them all and sorts them.</summary>
    public Keyframe[] keys
    {
        get => _keys.ToArray();
        set
        {
            _keys.Clear();
            if (value == null) return;
            foreach (var key in value)
            {
                if (!IsUsableTime(key.time, "a key")) continue;
                _keys.Add(key);
            }
            // Stable, so keys that share a time keep the order they were given in.
            var sorted = _keys.OrderBy(static k => k.time).ToArray();
            _keys.Clear();
            _keys.AddRange(sorted);
        }
    }

    public int length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Adds a key with flat tangents; the index it landed at, or -1 when a key already has that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; the index it landed at, or -1 when a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (!IsUsableTime(key.time, "a key")) return -1;
        if (IndexOfTime(key.time, except: -1) >= 0) return -1;
        var index = InsertionIndex(key.time);
        _keys.Insert(index, key);
        return index;
    }

    /// <summary>
    /// Replaces the key at <paramref name="index"/> and re-sorts; the key's new index. When another key already
    /// sits at the new time, the moved key keeps its old time, so two keys never share a time.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        if (!IsValidIndex(index, nameof(MoveKey))) return -1;
        if (!IsUsableTime(key.time, "a key") || IndexOfTime(key.time, except: index) >= 0) key.time = _keys[index].time;
        _keys.RemoveAt(index);
        var target = InsertionIndex(key.time);
        _keys.Insert(target, key);
        return target;
    }

    public void RemoveKey(int index)
    {
        if (!IsValidIndex(index, nameof(RemoveKey))) return;
        _keys.RemoveAt(index);
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        var count = _keys.Count;
        if (count == 0) return 0f;
        if (float.IsNaN(time))
        {
            PlatformLog.LogWarning("[AnimationCurve] cannot evaluate at NaN; using the first key");
            return _keys[0].value;
        }
        var first = _keys[0];
        var last = _keys[count - 1];
        if (count == 1) return first.value;
        if (time < first.time) time = Wrap(time, first.time, last.time, preWrapMode);
        else if (time > last.time) time = Wrap(time, first.time, last.time, postWrapMode);
        if (time <= first.time) return first.value;
        if (time >= last.time) return last.value;
        var i = SegmentStart(time);
        return Interpolate(_keys[i], _keys[i + 1], time);
    }

    // ---- presets ----

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and ending with zero slope.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>The value <paramref name="value"/> from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, value));
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }

    // ---- helpers ----

    private static float Interpolate(Keyframe a, Keyframe b, float time)
    {
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        var span = b.time - a.time;
        var s = (time - a.time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    /// <summary>Maps a time outside [start, end] back into it (Clamp leaves it for the caller to clamp).</summary>
    private static float Wrap(float time, float start, float end, WrapMode mode)
    {
        var range = end - start;
        if (range <= 0f || float.IsInfinity(time)) return time;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + PositiveModulo(time - start, range);
            case WrapMode.PingPong:
                var u = PositiveModulo(time - start, 2f * range);
                return start + (u > range ? 2f * range - u : u);
            default:
                return time;
        }
    }

    private static float PositiveModulo(float x, float m)
    {
        var r = x % m;
        return r < 0f ? r + m : r;
    }

    /// <summary>Index of the last key at or before <paramref name="time"/> such that a later key lies strictly after it.</summary>
    private int SegmentStart(float time)
    {
        int lo = 0, hi = _keys.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >>> 1;
            if (_keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private int InsertionIndex(float time)
    {
        var index = 0;
        while (index < _keys.Count && _keys[index].time <= time) index++;
        return index;
    }

    private int IndexOfTime(float time, int except)
    {
        for (var i = 0; i < _keys.Count; i++)
        {
            if (i != except && _keys[i].time == time) return i;
        }
        return -1;
    }

    private bool IsValidIndex(int index, string operation)
    {
        if ((uint)index < (uint)_keys.Count) return true;
        PlatformLog.LogWarning($"[AnimationCurve] {operation}: no key at index {index} (curve has {_keys.Count})");
        return false;
    }

    private static bool IsUsableTime(float time, string what)
    {
        if (float.IsFinite(time)) return true;
        PlatformLog.LogWarning($"[AnimationCurve] ignored {what} at time {time}; key times must be finite");
        return false;
    }
}
