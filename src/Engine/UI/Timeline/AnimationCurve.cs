namespace Engine.UI.Timeline;

/// <summary>
/// A value over time through cubic Hermite segments between keys (kept sorted by time). Before the first key
/// and after the last the curve holds the end values. An empty curve is 0 everywhere.
/// </summary>
public sealed class AnimationCurve
{
    public List<Keyframe> keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys.AddRange(keys);
        Sort();
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    public int Length => keys.Count;

    /// <summary>Time of the last key, 0 without keys.</summary>
    public float EndTime => keys.Count == 0 ? 0f : keys[^1].time;

    public void AddKey(Keyframe key)
    {
        keys.Add(key);
        Sort();
    }

    /// <summary>Replaces key <paramref name="index"/> and returns its new index after re-sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        keys[index] = key;
        Sort();
        return keys.IndexOf(key);
    }

    public void Sort() => keys.Sort(static (a, b) => a.time.CompareTo(b.time));

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0)
        {
            return 0f;
        }

        if (n == 1 || time <= keys[0].time)
        {
            return keys[0].value;
        }

        if (time >= keys[n - 1].time)
        {
            return keys[n - 1].value;
        }

        int hi = 1;
        while (keys[hi].time < time)
        {
            hi++;
        }

        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.time - a.time;
        if (dt <= 0f)
        {
            return b.value;
        }

        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1;
        float h10 = t3 - 2 * t2 + t;
        float h01 = -2 * t3 + 3 * t2;
        float h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
