namespace Glimora.Engine;

/// <summary>What one step of a text animation moves: single letters, whole words or whole lines.</summary>
public enum TextUnit { Letter, Word, Line }

public enum TextStepKind
{
    /// <summary>Units fade from hidden to shown, one after another.</summary>
    FadeIn,
    /// <summary>Units fade from shown to hidden, one after another.</summary>
    FadeOut,
    /// <summary>Units appear at once, one after another (a typewriter).</summary>
    TypeIn,
    /// <summary>Units vanish at once, one after another.</summary>
    TypeOut,
    /// <summary>Holds for <see cref="TextStep.Duration"/> seconds; a negative duration holds until continued.</summary>
    Wait,
    /// <summary>Holds until <see cref="TextAnimator.ContinuePastBreak"/>.</summary>
    Break,
    /// <summary>Starts a loop of the steps up to the matching <see cref="LoopEnd"/>; <see cref="TextStep.Count"/> passes, 0 for no end.</summary>
    LoopStart,
    LoopEnd,
}

/// <summary>Where an animation of a <see cref="TextAnimator"/> stands.</summary>
public enum TextAnimationState
{
    /// <summary>Not started (never played, or still in the play delay).</summary>
    Idle,
    Playing,
    /// <summary>Holding at a <see cref="TextStepKind.Break"/>.</summary>
    WaitingAtBreak,
    /// <summary>Holding at a <see cref="TextStepKind.Wait"/> with no end.</summary>
    WaitingIndefinitely,
    Finished,
}

/// <summary>One step of a text animation. Steps run one after another.</summary>
[Serializable]
public sealed class TextStep
{
    public TextStepKind Kind = TextStepKind.FadeIn;
    public TextUnit Unit = TextUnit.Letter;
    /// <summary>Fade steps: seconds each unit takes to fade. Wait: seconds to hold (negative: until continued).</summary>
    public float Duration = 0.3f;
    /// <summary>Seconds between the starts of two successive units.</summary>
    public float Stagger = 0.05f;
    /// <summary>Loop start: how many passes the loop makes; 0 loops until it is continued past.</summary>
    public int Count;

    public TextStep() { }

    public TextStep(TextStepKind kind, TextUnit unit = TextUnit.Letter, float duration = 0.3f, float stagger = 0.05f, int count = 0)
    {
        Kind = kind; Unit = unit; Duration = duration; Stagger = stagger; Count = count;
    }

    /// <summary>The step's length in seconds for <paramref name="units"/> units (infinite for a hold).</summary>
    internal float Length(int units) => Kind switch
    {
        TextStepKind.FadeIn or TextStepKind.FadeOut => units == 0 ? 0 : Math.Max(0, Stagger) * (units - 1) + Math.Max(0, Duration),
        TextStepKind.TypeIn or TextStepKind.TypeOut => units == 0 ? 0 : Math.Max(0, Stagger) * (units - 1),
        TextStepKind.Wait => Duration < 0 || float.IsNaN(Duration) ? float.PositiveInfinity : Duration,
        TextStepKind.Break => float.PositiveInfinity,
        _ => 0,
    };

    /// <summary>How far unit <paramref name="index"/> is shown, 0..1, at <paramref name="t"/> seconds into the step.</summary>
    internal float Visibility(int index, float t)
    {
        float start = Math.Max(0, Stagger) * index;
        float p = Kind is TextStepKind.FadeIn or TextStepKind.FadeOut && Duration > 0
            ? Math.Clamp((t - start) / Duration, 0f, 1f)
            : t >= start ? 1f : 0f;
        return Kind is TextStepKind.FadeIn or TextStepKind.TypeIn ? p : 1f - p;
    }

    internal bool IsEffect => Kind is TextStepKind.FadeIn or TextStepKind.FadeOut or TextStepKind.TypeIn or TextStepKind.TypeOut;
}

/// <summary>A named list of steps played over the animator's text.</summary>
[Serializable]
public sealed class TextAnimation
{
    public string Name = "";
    public List<TextStep> Steps = new();

    public TextAnimation() { }

    public TextAnimation(string name, params TextStep[] steps)
    {
        Name = name ?? "";
        Steps = new List<TextStep>(steps);
    }
}
