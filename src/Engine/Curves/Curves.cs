using Engine.Maths;

namespace Engine.Curves;

/// <summary>What a curve does before its first key and after its last.</summary>
public enum CurveWrap { Clamp, Loop, PingPong }

/// <summary>One key of a curve: a value at a time with the slopes arriving and leaving.</summary>
[Serializable]
public struct CurveKey
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }
}

/// <summary>
/// A curve authored as keys with tangents (the transitions', sliders' and pulses' shapes).
/// Between two keys it is a cubic Hermite segment; an infinite tangent holds the left value (a step).
/// </summary>
[Serializable]
public sealed class Curve
{
    /// <summary>Keys in time order; use AddKey to keep them sorted.</summary>
    public List<CurveKey> Keys = new();
    public CurveWrap PreWrap = CurveWrap.Clamp;
    public CurveWrap PostWrap = CurveWrap.Clamp;

    public Curve() { }

    public Curve(params CurveKey[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public int Length => Keys.Count;

    public void AddKey(CurveKey key)
    {
        int i = Keys.Count;
        while (i > 0 && Keys[i - 1].Time > key.Time) i--;
        Keys.Insert(i, key);
    }

    public void AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    /// <summary>Straight line from (t0, v0) to (t1, v1), held flat outside.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, 0f, slope), new CurveKey(t1, v1, slope, 0f));
    }

    /// <summary>S-shaped ease from (t0, v0) to (t1, v1): flat at both ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public static Curve Constant(float t0, float t1, float value) =>
        new(new CurveKey(t0, value), new CurveKey(t1, value));

    /// <summary>The line from (0, 0) to (1, 1), the usual default of an editor-set curve.</summary>
    public static Curve Identity() => Linear(0f, 0f, 1f, 1f);

    public float Evaluate(float time)
    {
        int n = Keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || float.IsNaN(time)) return Keys[0].Value;

        float first = Keys[0].Time, last = Keys[n - 1].Time, span = last - first;
        if (time < first) time = Wrap(PreWrap, time, first, span);
        else if (time > last) time = Wrap(PostWrap, time, first, span);
        if (time <= first) return Keys[0].Value;
        if (time >= last) return Keys[n - 1].Value;

        // Last key whose time is at or before the query.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (Keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Segment(Keys[lo], Keys[hi], time);
    }

    private static float Wrap(CurveWrap wrap, float time, float first, float span)
    {
        if (span <= 0f) return first;
        return wrap switch
        {
            CurveWrap.Loop => first + Mathx.Repeat(time - first, span),
            CurveWrap.PingPong => first + Mathx.PingPong(time - first, span),
            _ => time,
        };
    }

    private static float Segment(CurveKey a, CurveKey b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float m0 = a.OutTangent * dt, m1 = b.InTangent * dt;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * m0
             + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * m1;
    }
}
