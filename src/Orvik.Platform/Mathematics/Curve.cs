// Key-framed curve: cubic Hermite between neighbouring keys, end values held outside the keys.
namespace Orvik.Platform;

public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

public sealed class Curve
{
    Keyframe[] _keys;

    public Curve() => _keys = Array.Empty<Keyframe>();

    public Curve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Sort();
    }

    /// <summary>The keys in time order. Setting replaces them (a copy is kept).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = value is null ? Array.Empty<Keyframe>() : (Keyframe[])value.Clone();
            Sort();
        }
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key and returns its index, or -1 when a key already stands at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i].Time == key.Time) return -1;
        Array.Resize(ref _keys, _keys.Length + 1);
        _keys[^1] = key;
        Sort();
        return Array.FindIndex(_keys, k => k.Time == key.Time);
    }

    public void MoveKey(int index, Keyframe key)
    {
        _keys[index] = key;
        Sort();
    }

    public float Evaluate(float t)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (float.IsNaN(t)) return k[0].Value;
        if (n == 1 || t <= k[0].Time) return k[0].Value;
        if (t >= k[n - 1].Time) return k[n - 1].Value;

        // Binary search for the segment [lo, lo+1] holding t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid; else hi = mid;
        }
        ref readonly Keyframe a = ref k[lo];
        ref readonly Keyframe b = ref k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt;
        float m0 = a.OutTangent * dt;
        float m1 = b.InTangent * dt;
        if (!float.IsFinite(m0) || !float.IsFinite(m1)) return a.Value; // stepped key
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * m0
             + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * m1;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    public Curve Clone() => new(_keys);

    void Sort() => Array.Sort(_keys, static (x, y) => x.Time.CompareTo(y.Time));
}
