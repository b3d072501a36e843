/*
 * Supports the animation tests with an event receiver, a component whose members clips can
 * animate, and short builders for clips, sprites and a ready animator. A test builds a controller,
 * passes it to Anim.Make, steps the world, then reads the recorder's lists. Animation events find
 * the recorder's public methods by name, so renaming one breaks the clips that name it.
 */
using System.Globalization;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Animation;

/// <summary>Receives animation events and notes each call with the frame it came in.</summary>
public class EventRecorder : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<int> Frames = new();
    public Action<string> OnCall;

    /// <summary>
    /// Fills both lists before invoking the callback, so a handler that inspects the recorder
    /// already sees the current call. Entry i of Frames belongs to entry i of Calls.
    /// </summary>
    void Note(string s)
    {
        Calls.Add(s);
        Frames.Add(Time.FrameCount);
        OnCall?.Invoke(s);
    }

    public void A() => Note("A");
    public void B() => Note("B");
    public void C() => Note("C");
    public void Mark(string s) => Note("Mark:" + s);
    public void Count(int n) => Note("Count:" + n);
    /// <summary>
    /// The invariant culture keeps the text at "Level:0.5" on machines whose decimal separator is a
    /// comma.
    /// </summary>
    public void Level(float f) => Note("Level:" + f.ToString(CultureInfo.InvariantCulture));
    public void falseValue() => Note("falseValue");
    public void CheckImageCount() => Note("CheckImageCount");
    public void BGChange() => Note("BGChange");
    public void ChangeQuote() => Note("ChangeQuote");
    public void _End() => Note("_End");

    public string Joined => string.Join(",", Calls);
}

/// <summary>A widget-like component with the kinds of members clips animate.</summary>
public class AnimTestWidget : Behaviour
{
    public Color color = Color.White;
    float alpha = 1;
    public int AlphaWrites;
    /// <summary>
    /// Counts assignments, even of an unchanged value, so a test can prove that an animator stopped
    /// writing rather than wrote the same number again.
    /// </summary>
    public float Alpha { get => alpha; set { alpha = value; AlphaWrites++; } }
    public Sprite sprite;
    public int Count;
    public bool Flag;
}

internal static class Anim
{
    /// <summary>A clip of this length that calls Mark(name) when it starts.</summary>
    public static AnimationClip Marked(string name, float length = 1, bool loop = false)
    {
        var c = new AnimationClip(name) { Length = length, Loop = loop };
        c.AddEvent(0, "Mark", name);
        return c;
    }

    /// <summary>
    /// The recorder is in place before the first world step, so it also catches events at time 0.
    /// </summary>
    public static (SceneObject root, Animator animator, EventRecorder recorder) Make(AnimatorController ctl)
    {
        var root = new SceneObject("Root");
        var rec = root.AddComponent<EventRecorder>();
        var an = root.AddComponent<Animator>();
        an.Controller = ctl;
        return (root, an, rec);
    }

    public static Sprite Sprite(string name)
    {
        var s = Glimora.Engine.Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
        s.Name = name;
        return s;
    }
}
