using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glimora.Engine;

/// <summary>
/// A 64-bit fingerprint of what a frame draws, built from the same state the drawing reads: which objects are
/// drawn in which order, their matrices, rectangles and alphas, masks, and what each widget shows. Two frames
/// with the same fingerprint draw the same pixels, so the window can skip drawing a frame that did not change.
/// </summary>
public struct FrameFingerprint
{
    const ulong Prime = 0x100000001B3UL;
    ulong value;

    public readonly ulong Value => value;

    public static FrameFingerprint Start() => new() { value = 0xCBF29CE484222325UL };

    public void Add(ulong v)
    {
        value = (value ^ v) * Prime;
        value ^= value >> 29;
    }

    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
    public void Add(Rect r) { Add(r.x); Add(r.y); Add(r.width); Add(r.height); }

    public void Add(string s)
    {
        if (s == null) { Add(0UL); return; }
        Add(s.Length);
        Add(s.GetHashCode());
    }

    /// <summary>The identity of an object (the same object, not an equal one).</summary>
    public void AddIdentity(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));

    /// <summary>The texture's current picture: Skia's id of its snapshot, never reused in a process.</summary>
    public void AddTexture(Texture? t)
    {
        AddIdentity(t);
        var snap = t?.Snapshot;
        Add(snap == null ? 0UL : snap.UniqueId);
    }
}
