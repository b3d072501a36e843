/*
 * Pins down how AnimationCurve turns keys into values: interpolation by key mode, explicit
 * tangents, several channels and stepped references. The curves are built and evaluated directly,
 * without a world or an animator. Expected numbers come from the cubic Hermite formula, so a
 * change to how slopes are chosen shows up here first.
 */
using Glimora.Engine;

namespace Glimora.Engine.Tests.Animation;

/// <summary>
/// Each case lists its keys in the order they are added, then the probes. For smooth ends both
/// slopes are 0, which leaves 10 * (3s² - 2s³): at s = 0.25 that is 10 * (0.1875 - 0.03125) =
/// 1.5625. Where two keys share a time, the one added later gives the value at that time, and the
/// earlier one is only approached from the left.
/// </summary>
public class CurveTests
{
    // keys: (time, value, mode); probes: (time, expected)
    public static TheoryData<string, (float t, float v, KeyMode m)[], (float t, float v)[]> Cases => new()
    {
        { "linear between keys, ends hold", new[] { (0f, 0f, KeyMode.Linear), (1f, 10f, KeyMode.Linear) },
          new[] { (-1f, 0f), (0.25f, 2.5f), (1f, 10f), (5f, 10f) } },
        { "constant holds until the next key", new[] { (0f, 0f, KeyMode.Constant), (1f, 10f, KeyMode.Linear), (2f, 20f, KeyMode.Linear) },
          new[] { (0.99f, 0f), (1f, 10f), (1.5f, 15f) } },
        { "smooth ends ease in and out", new[] { (0f, 0f, KeyMode.Smooth), (1f, 10f, KeyMode.Smooth) },
          new[] { (0.25f, 1.5625f), (0.5f, 5f), (0.75f, 8.4375f) } },
        { "smooth only at the arrival eases in", new[] { (0f, 0f, KeyMode.Linear), (1f, 10f, KeyMode.Smooth) },
          // Hermite with start slope 10, end slope 0: 10 * (h10 + h01) at s = 0.5
          new[] { (0.5f, 6.25f) } },
        { "smooth interior key takes the Catmull-Rom slope", new[] { (0f, 0f, KeyMode.Linear), (1f, 2f, KeyMode.Smooth), (3f, 10f, KeyMode.Linear) },
          // slope at key 1 = (10 - 0) / 3; segment 0..1 from slope 2 to 10/3
          new[] { (0.5f, 0.25f + 1f - 0.125f * 10f / 3f) } },
        { "smooth key between straight neighbours stays straight", new[] { (0f, 0f, KeyMode.Linear), (1f, 5f, KeyMode.Smooth), (2f, 10f, KeyMode.Linear) },
          new[] { (0.5f, 2.5f), (1.5f, 7.5f) } },
        { "keys given out of order are sorted", new[] { (1f, 10f, KeyMode.Linear), (0f, 0f, KeyMode.Linear) },
          new[] { (0.5f, 5f) } },
        { "two keys at one time jump", new[] { (0f, 0f, KeyMode.Linear), (1f, 10f, KeyMode.Linear), (1f, 20f, KeyMode.Linear), (2f, 20f, KeyMode.Linear) },
          new[] { (0.5f, 5f), (1f, 20f), (1.5f, 20f) } },
    };

    /// <summary>
    /// Keys go in exactly as listed, because two cases depend on insertion order: one needs
    /// sorting, the other has a tie.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Interpolates_by_key_mode(string name, (float t, float v, KeyMode m)[] keys, (float t, float v)[] probes)
    {
        var c = new AnimationCurve("", "x", 1);
        foreach (var k in keys) c.AddKey(k.t, k.v, k.m);
        foreach (var (t, v) in probes) Assert.True(MathF.Abs(c.Evaluate(t) - v) < 1e-4f, $"{name}: at {t} expected {v}, got {c.Evaluate(t)}");
    }

    /// <summary>
    /// A plain Catmull-Rom slope at the 0.6 key would be (1 - 0) / (2 - 0) = 0.5 and would carry
    /// the curve above 1 inside the hold. The slope must therefore flatten where the neighbouring
    /// segments do not both keep rising or falling.
    /// </summary>
    [Fact]
    public void Smooth_keys_never_overshoot_a_hold_or_a_peak()
    {
        // scale 0 → 1 (smooth), hold at 1, then down: the sketch's slot pop-in
        var c = new AnimationCurve("", "scale", 1)
            .AddKey(0f, 0f, KeyMode.Smooth).AddKey(0.6f, 1f, KeyMode.Smooth).AddKey(2f, 1f).AddKey(2.5f, 0f);
        var peak = new AnimationCurve("", "y", 1)
            .AddKey(0f, 0f, KeyMode.Smooth).AddKey(1f, 5f, KeyMode.Smooth).AddKey(2f, 0f, KeyMode.Smooth);
        // Runs to 2.5, past the last key of the peak curve at 2, so its held end is checked too.
        for (float t = 0; t <= 2.5f; t += 0.01f)
        {
            Assert.InRange(c.Evaluate(t), -1e-5f, 1f + 1e-5f);
            Assert.InRange(peak.Evaluate(t), -1e-5f, 5f + 1e-5f);
        }
        Assert.Equal(1f, c.Evaluate(1.3f), 5);
    }

    [Fact]
    public void Explicit_tangents_shape_the_curve()
    {
        var flat = new AnimationCurve("", "x", 1)
            .AddKey(0f, new[] { 0f }, null, new[] { 0f })
            .AddKey(1f, new[] { 1f }, new[] { 0f }, null);
        // Zero slopes at both ends give the same ease as two smooth keys: 3/16 - 2/64 = 0.15625.
        Assert.Equal(0.15625f, flat.Evaluate(0.25f), 5);
        var steep = new AnimationCurve("", "x", 1)
            .AddKey(0f, new[] { 0f }, null, new[] { 3f })
            .AddKey(1f, new[] { 1f }, new[] { 3f }, null);
        // With slope 3 at both ends the value is 0.15625 + 3 * (0.140625 - 0.046875) = 0.4375,
        // well above the straight line's 0.25.
        Assert.True(steep.Evaluate(0.25f) > 0.25f + 0.1f);
    }

    [Fact]
    public void Channels_interpolate_together_and_references_step()
    {
        var v = new AnimationCurve("", "anchoredPosition", 2).AddKey(0f, KeyMode.Linear, 0, 100).AddKey(2f, KeyMode.Linear, 10, 0);
        Span<float> o = stackalloc float[2];
        Assert.True(v.Evaluate(0.5f, o));
        // 0.5 s is a quarter of the 2 s segment, so the channels give 0 + 2.5 and 100 - 25.
        Assert.Equal(2.5f, o[0], 5);
        Assert.Equal(75f, o[1], 5);

        var a = Anim.Sprite("a"); var b = Anim.Sprite("b");
        // A reference curve has 0 channels. It holds the first reference before its first key and
        // switches exactly at the next key's time, without blending.
        var r = new AnimationCurve("", "Image.sprite", 0).AddReferenceKey(0, a).AddReferenceKey(1, b);
        Assert.Same(a, r.EvaluateReference(-1));
        Assert.Same(a, r.EvaluateReference(0.99f));
        Assert.Same(b, r.EvaluateReference(1));
        // A key must supply as many values as the curve has channels; here it brings one for two.
        Assert.Throws<ArgumentException>(() => v.AddKey(3f, KeyMode.Linear, 1f));
    }
}
