namespace Glimora.Engine;

/// <summary>How a curve moves through a key.</summary>
public enum KeyMode
{
    /// <summary>Straight lines to and from the neighbouring keys.</summary>
    Linear,
    /// <summary>The value holds from this key until the next one, then jumps.</summary>
    Constant,
    /// <summary>
    /// Cubic Hermite through the key with an automatic tangent: the Catmull-Rom slope (through the two
    /// neighbours), clamped so the curve never overshoots them, and flat at the first and last key and at
    /// every peak, dip or plateau. Explicit tangents replace the automatic one.
    /// </summary>
    Smooth,
}

/// <summary>
/// The keys of one animated property of one object: a time line of values with one to four channels
/// (a number, an x/y pair, a colour), or of object references (sprites), which always step.
/// A segment between two keys is a straight line when neither end is smooth, a step when the first is
/// constant, and a Hermite cubic otherwise. Before the first key and after the last, the end value holds.
/// </summary>
public sealed class AnimationCurve
{
    struct Key
    {
        public float Time;
        public KeyMode Mode;
        public float[] Value;
        public float[]? InTangent, OutTangent; // slopes per second; null: from the mode
        public object? Reference;
    }

    readonly List<Key> keys = new();
    bool prepared;
    // made by Prepare from the keys, before any evaluation
    float[] times = Array.Empty<float>();
    float[] values = Array.Empty<float>();     // key-major: values[k * channels + c]
    float[] inTan = Array.Empty<float>(), outTan = Array.Empty<float>();
    byte[] segments = Array.Empty<byte>();    // per segment: 0 step, 1 line, 2 cubic
    object?[] refs = Array.Empty<object?>();

    /// <summary>The object below the animator's object, as a path of child names ("" is the animator's own object).</summary>
    public string Path { get; }
    /// <summary>The property, e.g. "anchoredPosition", "scale", "Image.color.a", "CanvasGroup.alpha", "Image.sprite", "active".</summary>
    public string Property { get; }
    /// <summary>Numbers per key; 0 for a curve of object references.</summary>
    public int Channels { get; }
    public bool IsReference => Channels == 0;
    public int KeyCount => keys.Count;

    public AnimationCurve(string? path, string property, int channels)
    {
        if (channels < 0 || channels > 4) throw new ArgumentOutOfRangeException(nameof(channels), "a curve has 0 (references) to 4 channels");
        Path = (path ?? "").Trim('/');
        if (Path == ".") Path = "";
        Property = property ?? throw new ArgumentNullException(nameof(property));
        Channels = channels;
    }

    /// <summary>The time of the last key (0 when there is none).</summary>
    public float EndTime => keys.Count == 0 ? 0 : keys.Max(k => k.Time);

    public AnimationCurve AddKey(float time, float value, KeyMode mode = KeyMode.Linear) => AddKey(time, mode, value);

    public AnimationCurve AddKey(float time, KeyMode mode, params float[] value)
    {
        if (IsReference) throw new InvalidOperationException("this curve holds object references");
        if (value == null || value.Length != Channels) throw new ArgumentException($"a key of this curve has {Channels} numbers");
        if (!float.IsFinite(time)) throw new ArgumentException("the key time is not a number");
        keys.Add(new Key { Time = time, Mode = mode, Value = (float[])value.Clone() });
        prepared = false;
        return this;
    }

    /// <summary>Adds a smooth key with explicit tangents (slopes per second, one per channel).</summary>
    public AnimationCurve AddKey(float time, float[] value, float[]? inTangent, float[]? outTangent)
    {
        AddKey(time, KeyMode.Smooth, value);
        var k = keys[^1];
        if (inTangent != null && inTangent.Length != Channels) throw new ArgumentException("one in-tangent per channel");
        if (outTangent != null && outTangent.Length != Channels) throw new ArgumentException("one out-tangent per channel");
        k.InTangent = (float[]?)inTangent?.Clone();
        k.OutTangent = (float[]?)outTangent?.Clone();
        keys[^1] = k;
        return this;
    }

    /// <summary>Adds a key holding an object (a sprite): it shows from its time until the next key.</summary>
    public AnimationCurve AddReferenceKey(float time, object? reference)
    {
        if (!IsReference) throw new InvalidOperationException("this curve holds numbers");
        if (!float.IsFinite(time)) throw new ArgumentException("the key time is not a number");
        keys.Add(new Key { Time = time, Mode = KeyMode.Constant, Reference = reference });
        prepared = false;
        return this;
    }

    void Prepare()
    {
        // Stable order by time: keys at the same time keep their listed order (a jump).
        var sorted = keys.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
        int n = sorted.Length, c = Channels;
        times = new float[n];
        for (int i = 0; i < n; i++) times[i] = sorted[i].Time;
        segments = new byte[Math.Max(0, n - 1)];
        if (IsReference)
        {
            refs = new object[n];
            for (int i = 0; i < n; i++) refs[i] = sorted[i].Reference;
            prepared = true;
            return;
        }
        values = new float[n * c];
        inTan = new float[n * c];
        outTan = new float[n * c];
        for (int i = 0; i < n; i++) Array.Copy(sorted[i].Value, 0, values, i * c, c);
        for (int i = 0; i < n; i++)
        {
            var k = sorted[i];
            for (int ch = 0; ch < c; ch++)
            {
                float left = i > 0 ? Slope(i - 1, i, ch) : float.NaN;
                float right = i < n - 1 ? Slope(i, i + 1, ch) : float.NaN;
                float tin, tout;
                if (k.Mode == KeyMode.Smooth)
                    tin = tout = AutoTangent(i, n, left, right, ch);
                else
                {
                    tin = float.IsNaN(left) ? (float.IsNaN(right) ? 0 : right) : left;
                    tout = float.IsNaN(right) ? tin : right;
                }
                if (k.InTangent != null) tin = k.InTangent[ch];
                if (k.OutTangent != null) tout = k.OutTangent[ch];
                inTan[i * c + ch] = tin;
                outTan[i * c + ch] = tout;
            }
        }
        for (int i = 0; i < n - 1; i++)
        {
            var a = sorted[i];
            var b = sorted[i + 1];
            segments[i] = a.Mode == KeyMode.Constant ? (byte)0
                : a.Mode == KeyMode.Smooth || b.Mode == KeyMode.Smooth || a.OutTangent != null || b.InTangent != null ? (byte)2
                : (byte)1;
        }
        prepared = true;
    }

    float Slope(int a, int b, int ch)
    {
        float dt = times[b] - times[a];
        return dt <= 0 ? 0 : (values[b * Channels + ch] - values[a * Channels + ch]) / dt;
    }

    float AutoTangent(int i, int n, float left, float right, int ch)
    {
        if (i == 0 || i == n - 1) return 0;
        if (left * right <= 0) return 0; // a peak, dip or plateau stays flat
        float span = times[i + 1] - times[i - 1];
        if (span <= 0) return 0;
        float m = (values[(i + 1) * Channels + ch] - values[(i - 1) * Channels + ch]) / span;
        float limit = 3 * MathF.Min(MathF.Abs(left), MathF.Abs(right));
        return MathF.Sign(m) * MathF.Min(MathF.Abs(m), limit);
    }

    // Index of the last key at or before t (-1 before the first).
    int Find(float t)
    {
        int lo = 0, hi = times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>Writes the value at time <paramref name="t"/> into <paramref name="into"/> (one number per channel). False when there are no keys.</summary>
    public bool Evaluate(float t, Span<float> into)
    {
        if (!prepared) Prepare();
        int n = times.Length, c = Channels;
        if (n == 0 || IsReference) return false;
        int i = Find(t);
        if (i < 0) { values.AsSpan(0, c).CopyTo(into); return true; }
        if (i >= n - 1) { values.AsSpan((n - 1) * c, c).CopyTo(into); return true; }
        var seg = segments[i];
        if (seg == 0) { values.AsSpan(i * c, c).CopyTo(into); return true; }
        float t0 = times[i], d = times[i + 1] - t0;
        float s = d > 0 ? (t - t0) / d : 1;
        int a = i * c, b = a + c;
        if (seg == 1)
        {
            for (int ch = 0; ch < c; ch++) into[ch] = values[a + ch] + (values[b + ch] - values[a + ch]) * s;
            return true;
        }
        float s2 = s * s, s3 = s2 * s;
        // h00 + h01 = 1, so a flat hold between equal keys comes out exact
        float h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        for (int ch = 0; ch < c; ch++)
            into[ch] = values[a + ch] + h01 * (values[b + ch] - values[a + ch]) + h10 * d * outTan[a + ch] + h11 * d * inTan[b + ch];
        return true;
    }

    /// <summary>The value of the first channel at time <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        Span<float> v = stackalloc float[4];
        return Evaluate(t, v) ? v[0] : 0;
    }

    /// <summary>The reference shown at time <paramref name="t"/> (the first key's before it starts).</summary>
    public object? EvaluateReference(float t)
    {
        if (!prepared) Prepare();
        if (!IsReference || times.Length == 0) return null;
        int i = Find(t);
        return refs[Math.Max(0, i)];
    }

    /// <summary>The distinct references this curve shows (for preloading).</summary>
    public IEnumerable<object> References => keys.Select(k => k.Reference).OfType<object>().Distinct();
}
