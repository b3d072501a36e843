namespace Glimora.Engine;

/// <summary>
/// Plays text animations over a <see cref="Text"/> widget (its own object's when <see cref="Target"/> is
/// not set). Each animation is a list of steps (reveal or hide letters, words or lines; wait; break; loops)
/// and keeps an alpha per letter; all animations run together and their alphas multiply. The animator
/// writes the widget's content as colour markup while it plays, and the plain text back once every
/// letter is fully shown. It runs on scaled engine time in its OnUpdate, so a disabled animator, an
/// inactive object or a time scale of 0 freezes it.
/// If someone else rewrites the widget's text while it plays, the new text is animated from there on.
/// </summary>
public class TextAnimator : Behaviour
{
    public Text? Target;
    public List<TextAnimation> Animations = new();

    [NonSerialized] Run[]? runs;
    [NonSerialized] TextUnits? units;
    [NonSerialized] Text? boundText;
    [NonSerialized] string? lastWritten;
    [NonSerialized] Action? finished;
    [NonSerialized] float delayLeft;
    [NonSerialized] int playFrame = -1;
    [NonSerialized] bool playing, paused;
    [NonSerialized] bool warnedNoText, warnedNoMarkup;

    /// <summary>True from <see cref="Play"/> until every animation has finished (or <see cref="Stop"/>).</summary>
    public bool IsPlaying => playing;

    /// <summary>
    /// The text as it reads without the markup this animator writes while it plays; null when it is not
    /// playing over <paramref name="widget"/> (the widget's own text is the text then).
    /// </summary>
    public string? TextWithoutMarkup(Text? widget)
    {
        if (!playing || units == null || !Alive(widget) || !ReferenceEquals(boundText, widget)) return null;
        return widget.Content == lastWritten ? units.Source : null;
    }

    /// <summary>A paused animator holds where it is, play delay included. <see cref="Play"/> clears it.</summary>
    public bool Paused { get => paused; set => paused = value; }

    /// <summary>
    /// Starts every animation from its beginning after <paramref name="delay"/> seconds. <paramref name="finished"/>
    /// is called once, in a later frame, when all have finished. A play replaces the one before it, whose
    /// notification is dropped.
    /// </summary>
    public void Play(float delay = 0f, Action? finished = null)
    {
        var text = ResolveTarget();
        units = new TextUnits(text?.Content ?? "", text?.RichText ?? true);
        boundText = text;
        var anims = Animations ?? new List<TextAnimation>();
        runs = new Run[anims.Count];
        for (int i = 0; i < anims.Count; i++) runs[i] = new Run(anims[i] ?? new TextAnimation(), units.LetterCount, Describe(i));
        this.finished = finished;
        delayLeft = float.IsFinite(delay) && delay > 0 ? delay : 0;
        playFrame = Time.FrameCount;
        playing = true;
        Paused = false;
        lastWritten = text?.Content;
        Render();
    }

    /// <summary>Ends playback without the finished notification and shows the text as it is.</summary>
    public void Stop()
    {
        if (!playing && runs == null) return;
        playing = false;
        finished = null;
        runs = null;
        if (Alive(boundText) && units != null && boundText.Content == lastWritten) boundText.Content = units.Source;
        lastWritten = null;
    }

    /// <summary>The state of animation <paramref name="index"/>, or null when there is no such animation.</summary>
    public TextAnimationState? GetAnimationState(int index)
    {
        if (runs != null) return index >= 0 && index < runs.Length ? runs[index].State : null;
        return Animations != null && index >= 0 && index < Animations.Count ? TextAnimationState.Idle : null;
    }

    /// <summary>Lets every animation that holds at a break or an endless wait go on. True when one did.</summary>
    public bool ContinuePastBreak()
    {
        if (runs == null) return false;
        bool any = false;
        foreach (var r in runs) any |= r.ContinuePastBreak();
        return any;
    }

    /// <summary>
    /// Asks every animation to leave a loop.
    /// <paramref name="atLoopEnd"/>: finish the loop's current pass first (else leave the current loop now).
    /// <paramref name="blend"/>: seconds over which the letters cross-fade from where they were to where the
    /// animation goes on. <paramref name="passNextIndefinite"/>: the loop to leave is the endless one the
    /// animation is in, or the next it reaches; otherwise it is the loop it is in now (or the next it reaches).
    /// <paramref name="trimLoopsInBetween"/>: loops reached before that one stop at the end of their pass.
    /// <paramref name="speed"/>: the animation's speed once it has left the loop. <paramref name="done"/> is
    /// called then (once per animation).
    /// </summary>
    public void ContinuePastLoop(bool atLoopEnd = true, float blend = 0f, bool passNextIndefinite = true,
        bool trimLoopsInBetween = true, float speed = 1f, Action? done = null)
    {
        if (runs == null) return;
        foreach (var r in runs)
            r.RequestLoopExit(new LoopExit
            {
                AtLoopEnd = atLoopEnd,
                Blend = float.IsFinite(blend) ? Math.Max(0, blend) : 0,
                PassIndefinite = passNextIndefinite,
                TrimBetween = trimLoopsInBetween,
                Speed = float.IsFinite(speed) && speed > 0 ? speed : 1f,
                Done = done,
            });
    }

    public override void OnUpdate()
    {
        if (!playing || Paused || runs == null || units == null) return;
        float dt = Time.FrameCount == playFrame ? 0 : Math.Max(0, Time.Delta);
        Rebind();

        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }

        bool allDone = true;
        foreach (var r in runs)
        {
            r.Advance(dt, units); // Rebind makes units afresh, never null
            if (r.State != TextAnimationState.Finished || r.Blending) allDone = false;
        }
        Render();
        if (!allDone) return;

        playing = false;
        var notify = finished;
        finished = null;
        if (notify != null)
        {
            try { notify(); }
            catch (Exception e) { Log.Exception(Safe.Unwrap(e), $"TextAnimator on '{Object?.Path}': finished notification"); }
        }
    }

    Text? ResolveTarget() => Alive(Target) ? Target : GetComponent<Text>();

    /// <summary>Follows a text that was rewritten from outside since the last frame.</summary>
    void Rebind()
    {
        var text = ResolveTarget();
        if (text == null || (ReferenceEquals(text, boundText) && text.Content == lastWritten)) return;
        boundText = text;
        units = new TextUnits(text.Content ?? "", text.RichText);
        foreach (var r in runs ?? Array.Empty<Run>()) r.Resize(units.LetterCount);
        lastWritten = text.Content;
    }

    void Render()
    {
        var text = boundText;
        var units = this.units;
        if (units == null) return; // made by Play before the first render
        if (!Alive(text))
        {
            if (!warnedNoText) { warnedNoText = true; Log.Warning($"TextAnimator on '{Object?.Path}': no text widget to animate"); }
            return;
        }
        if (!text.RichText)
        {
            if (!warnedNoMarkup)
            {
                warnedNoMarkup = true;
                Log.Warning($"TextAnimator on '{Object?.Path}': the text widget does not read colour markup; its text is shown as it is");
            }
            return;
        }
        bool full = true;
        int n = units.LetterCount;
        for (int l = 0; l < n && full; l++) if (LetterAlpha(l) < 1f) full = false;
        var content = full ? units.Source : units.Render(LetterAlpha, text.Color);
        if (text.Content != content) text.Content = content;
        lastWritten = content;
    }

    float LetterAlpha(int letter)
    {
        float a = 1f;
        foreach (var r in runs ?? Array.Empty<Run>()) a *= r.Alpha(letter);
        return a;
    }

    string Describe(int index) => $"animation {index} of the TextAnimator on '{Object?.Path}'";

    // ---------- one playing animation ----------

    sealed class LoopExit
    {
        public bool AtLoopEnd, PassIndefinite, TrimBetween;
        public float Blend, Speed;
        public Action? Done;
        public Loop? Target; // null: decided when a loop end is reached
    }

    sealed class Loop
    {
        public int Start, End;
        public int PassesLeft; // < 0: endless
        public double PassStartedAt;
        public bool Endless => PassesLeft < 0;
    }

    sealed class Run
    {
        readonly TextAnimation anim;
        readonly int[] loopEnds; // for each LoopStart, the index of its LoopEnd (or -1)
        readonly Stack<Loop> loops = new();
        readonly string name;
        float[] alpha;
        float[]? blendFrom;
        float blendLeft, blendTotal;
        int pc;
        float stepTime;
        double elapsed; // animation seconds spent in timed steps
        float speed = 1f;
        LoopExit? request;

        public TextAnimationState State { get; private set; } = TextAnimationState.Idle;

        public Run(TextAnimation anim, int letters, string name)
        {
            this.anim = anim;
            this.name = name;
            anim.Steps ??= new List<TextStep>();
            loopEnds = MatchLoops(anim.Steps, name);
            alpha = new float[letters];
            Array.Fill(alpha, InitialAlpha());
        }

        List<TextStep> Steps => anim.Steps;

        // Before its first effect a reveal starts hidden and a hide starts shown.
        float InitialAlpha()
        {
            foreach (var s in Steps)
                if (s != null && s.IsEffect) return s.Kind is TextStepKind.FadeIn or TextStepKind.TypeIn ? 0f : 1f;
            return 1f;
        }

        static int[] MatchLoops(List<TextStep> steps, string name)
        {
            var ends = new int[steps.Count];
            Array.Fill(ends, -1);
            var open = new Stack<int>();
            bool unmatched = false;
            for (int i = 0; i < steps.Count; i++)
            {
                var k = steps[i]?.Kind;
                if (k == TextStepKind.LoopStart) open.Push(i);
                else if (k == TextStepKind.LoopEnd)
                {
                    if (open.Count > 0) ends[open.Pop()] = i; else unmatched = true;
                }
            }
            if (open.Count > 0 || unmatched) Log.Warning($"{name}: a loop start or end has no partner; it is skipped");
            return ends;
        }

        public float Alpha(int letter)
        {
            if (letter >= alpha.Length) return 1f;
            if (blendLeft > 0 && blendFrom != null && letter < blendFrom.Length)
                return blendFrom[letter] + (alpha[letter] - blendFrom[letter]) * (1f - blendLeft / blendTotal);
            return alpha[letter];
        }

        public void Resize(int letters)
        {
            if (letters == alpha.Length) return;
            float fill = alpha.Length > 0 ? alpha[^1] : InitialAlpha();
            int old = alpha.Length;
            Array.Resize(ref alpha, letters);
            for (int i = old; i < letters; i++) alpha[i] = fill;
            blendFrom = null;
            blendLeft = 0;
        }

        public bool ContinuePastBreak()
        {
            if (State is not (TextAnimationState.WaitingAtBreak or TextAnimationState.WaitingIndefinitely)) return false;
            Next();
            State = TextAnimationState.Playing;
            return true;
        }

        public void RequestLoopExit(LoopExit exit)
        {
            if (State == TextAnimationState.Finished) return;
            foreach (var l in loops) // innermost first
                if (!exit.PassIndefinite || l.Endless) { exit.Target = l; break; }
            request = exit;
            if (exit.AtLoopEnd || exit.Target == null) return;
            // Leave now: drop every loop down to the target and go on after it.
            Loop popped;
            do popped = loops.Pop(); while (popped != exit.Target);
            pc = popped.End + 1;
            stepTime = 0;
            if (State is TextAnimationState.WaitingAtBreak or TextAnimationState.WaitingIndefinitely) State = TextAnimationState.Playing;
            Fulfil();
        }

        void Fulfil()
        {
            var r = request;
            if (r == null) return;
            request = null;
            speed = r.Speed;
            if (r.Blend > 0)
            {
                blendFrom = (float[])alpha.Clone();
                blendLeft = blendTotal = r.Blend;
            }
            if (r.Done != null)
            {
                try { r.Done(); }
                catch (Exception e) { Log.Exception(Safe.Unwrap(e), $"{name}: loop notification"); }
            }
        }

        void Next() { pc++; stepTime = 0; }

        public bool Blending => blendLeft > 0;

        public void Advance(float dt, TextUnits units)
        {
            // A blend runs on after the last step, so the letters always arrive where the animation left them.
            if (blendLeft > 0) blendLeft = Math.Max(0, blendLeft - dt);
            if (State == TextAnimationState.Finished) return;
            if (State == TextAnimationState.Idle) State = TextAnimationState.Playing;
            float left = dt * speed;
            // Every pass through this loop either consumes time, moves to a later step or leaves a loop
            // whose pass took no time; the guard only stops a broken list from holding up the frame.
            for (int guard = 0; guard < 100000; guard++)
            {
                if (pc >= Steps.Count)
                {
                    State = TextAnimationState.Finished;
                    request = null;
                    return;
                }
                var s = Steps[pc];
                if (s == null) { Next(); continue; }
                switch (s.Kind)
                {
                    case TextStepKind.Break:
                        State = TextAnimationState.WaitingAtBreak;
                        return;
                    case TextStepKind.Wait when s.Length(0) == float.PositiveInfinity:
                        State = TextAnimationState.WaitingIndefinitely;
                        return;
                    case TextStepKind.LoopStart:
                        if (loopEnds[pc] >= 0)
                            loops.Push(new Loop { Start = pc, End = loopEnds[pc], PassesLeft = s.Count > 0 ? s.Count : -1, PassStartedAt = elapsed });
                        Next();
                        continue;
                    case TextStepKind.LoopEnd:
                        if (loops.Count == 0 || loops.Peek().End != pc) { Next(); continue; }
                        if (!LoopEnd(loops.Peek())) return; // an endless loop that takes no time: hold
                        continue;
                }

                // Timed steps: effects and waits.
                int n = s.IsEffect ? units.Count(s.Unit) : 0;
                float length = s.Length(n);
                float t = Math.Min(stepTime + left, length);
                left -= t - stepTime;
                elapsed += t - stepTime;
                stepTime = t;
                if (s.IsEffect) Apply(s, t, units, n);
                if (stepTime < length) { State = TextAnimationState.Playing; return; }
                Next();
            }
            Log.Error($"{name}: the steps did not settle within a frame; the animation is stopped");
            State = TextAnimationState.Finished;
        }

        /// <summary>At the end of a pass of <paramref name="l"/>: repeat or leave it. False: hold where it is.</summary>
        bool LoopEnd(Loop l)
        {
            bool leave = false;
            if (request != null)
            {
                bool isTarget = request.Target != null ? request.Target == l : !request.PassIndefinite || l.Endless;
                if (isTarget)
                {
                    loops.Pop();
                    pc = l.End + 1;
                    stepTime = 0;
                    Fulfil();
                    return true;
                }
                leave = request.TrimBetween;
            }
            if (!l.Endless && --l.PassesLeft <= 0) leave = true;
            bool emptyPass = elapsed == l.PassStartedAt;
            if (!leave && emptyPass)
            {
                if (l.Endless) { State = TextAnimationState.Playing; return false; }
                leave = true; // the passes left would change nothing
            }
            if (leave)
            {
                loops.Pop();
                pc = l.End + 1;
            }
            else
            {
                pc = l.Start + 1;
                l.PassStartedAt = elapsed;
            }
            stepTime = 0;
            return true;
        }

        void Apply(TextStep s, float t, TextUnits units, int n)
        {
            for (int i = 0; i < n; i++)
            {
                var (first, count) = units.Range(s.Unit, i);
                float v = s.Visibility(i, t);
                for (int k = first; k < first + count && k < alpha.Length; k++) alpha[k] = v;
            }
        }
    }
}
