namespace Glimora.Engine;

/// <summary>Where an animator's state machine stands.</summary>
public readonly struct AnimatorStateInfo
{
    public string Name { get; init; }
    /// <summary>Seconds played in this state (counting every loop).</summary>
    public double Time { get; init; }
    /// <summary>Plays of the clip so far: 0.5 halfway through the first, 2.25 a quarter into the third loop.</summary>
    public float NormalizedTime { get; init; }
    /// <summary>Seconds of one play.</summary>
    public float Length { get; init; }
    public bool Loop { get; init; }
    public float Speed { get; init; }
    public bool IsValid => Name != null;
    public bool IsName(string name) => Name != null && Name == name;
    public override string ToString() => IsValid ? $"{Name} @ {NormalizedTime:0.###}" : "(none)";
}

/// <summary>
/// Plays a controller's clips on the objects below its own object, in the animation step of the frame
/// (after routines, before OnLateUpdate). It starts in the default state at time 0 (events at 0 fire in its
/// first step, which already plays that frame's time); parameters set in OnUpdate or a routine count in the
/// same frame's step. Events go to every other behaviour of the animator's object, by operation name.
///
/// Each step: the events due at the current position fire, the transitions are checked, and time moves on
/// to the next event, exit time or the end of the frame, repeating until the frame's time is used up, as if
/// frames were infinitely short. So an event fires exactly once each time playback passes it — on entering
/// a state (an event at 0), across loop wraps, several in one long frame, in time order — and a transition
/// whose conditions an event makes true is taken at that event's time, the rest of the frame playing in the
/// new state. Events at the same time fire together before transitions are checked; at a loop wrap the
/// events at the end of a play fire before those at the start of the next.
///
/// Transitions: any-state transitions first, then the state's own, in listed order; the first that holds
/// wins. An exit time of e is reached once the state's normalised time is e (and stays reached) — except
/// on a looping state with e &lt; 1, where it is a point in every loop that holds only when playback is on it.
/// A transition with a duration cross-fades: both states' curve values are blended (a property only the new
/// state animates fades from the value it had); the old state's events no longer fire.
/// Properties keep the last value written when a state stops animating them.
///
/// Disabled, or with its object inactive, the animator freezes where it is: no time passes, no event
/// fires, nothing is written; enabled again it goes on from there.
/// </summary>
public sealed class Animator : Behaviour
{
    const double Eps = 1e-9;
    const double MinLoopLength = 1e-4;
    const int MaxTransitionsPerStep = 32;
    const int MaxEventsPerStep = 10000;

    AnimatorController? controllerAsset;

    /// <summary>The state machine; setting another one starts it afresh.</summary>
    public AnimatorController? Controller
    {
        get => controllerAsset;
        set
        {
            if (controllerAsset == value) return;
            controllerAsset = value;
            rt = null;
        }
    }

    /// <summary>Multiplies the speed of every state. Negative counts as 0.</summary>
    public float Speed = 1;

    /// <summary>Run on real frame time, ignoring <see cref="Time.Scale"/>.</summary>
    public bool UnscaledTime;

    [NonSerialized] Playback? rt;
    [NonSerialized] List<Component>? sendBuffer;

    // ---------- lifecycle ----------

    public override void OnCreate() => AnimatorSystem.Add(this);
    public override void OnDestroy() => AnimatorSystem.Remove(this);

    // ---------- parameters ----------

    public void SetBool(string name, bool value) => SetParam(name, ParameterType.Bool, value ? 1 : 0, "SetBool");
    public bool GetBool(string name) => GetParam(name, ParameterType.Bool) > 0.5f;
    public void SetInteger(string name, int value) => SetParam(name, ParameterType.Int, value, "SetInteger");
    public int GetInteger(string name) => (int)GetParam(name, ParameterType.Int);
    public void SetFloat(string name, float value) => SetParam(name, ParameterType.Float, value, "SetFloat");
    public float GetFloat(string name) => GetParam(name, ParameterType.Float);
    /// <summary>Sets a trigger; the first transition that tests it consumes it.</summary>
    public void SetTrigger(string name) => SetParam(name, ParameterType.Trigger, 1, "SetTrigger");
    public void ResetTrigger(string name) => SetParam(name, ParameterType.Trigger, 0, "ResetTrigger");

    public bool HasParameter(string name) => controllerAsset?.FindParameter(name) != null;

    void SetParam(string name, ParameterType type, float value, string call)
    {
        var p = Runtime(call);
        if (p == null) return;
        var param = p.Ctl.FindParameter(name);
        if (param == null)
        {
            AnimatorSystem.WarnOnce(p.Ctl, "param:" + name, $"animator controller '{p.Ctl.Name}' has no parameter '{name}' ({call} on '{owner?.Path}' ignored)");
            return;
        }
        if (param.Type != type)
        {
            AnimatorSystem.WarnOnce(p.Ctl, "type:" + name + call, $"animator controller '{p.Ctl.Name}': '{name}' is a {param.Type.ToString().ToLowerInvariant()} parameter; {call} ignored");
            return;
        }
        p.Params[param.Index] = value;
    }

    float GetParam(string name, ParameterType type)
    {
        var p = Runtime(null);
        var param = p?.Ctl.FindParameter(name);
        return p == null || param == null ? 0 : p.Params[param.Index];
    }

    // ---------- states ----------

    /// <summary>Jumps to a state now (its events at the start time fire in the next step).</summary>
    public void Play(string stateName, float normalizedTime = 0) => Jump(stateName, normalizedTime, 0, "Play");

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration) => Jump(stateName, 0, duration, "CrossFade");

    void Jump(string stateName, float normalizedTime, float duration, string call)
    {
        var p = Runtime(call);
        if (p == null) return;
        var s = p.Ctl.FindState(stateName);
        if (s == null)
        {
            AnimatorSystem.WarnOnce(p.Ctl, "state:" + stateName, $"animator controller '{p.Ctl.Name}' has no state '{stateName}' ({call} on '{owner?.Path}' ignored)");
            return;
        }
        if (duration > 0 && p.State >= 0) StartFade(p, duration);
        else p.From = -1;
        Enter(p, s.Index, Math.Max(0, normalizedTime) * s.Length);
        if (p.From >= 0) CaptureSnapshot(p);
    }

    public bool HasState(string stateName) => controllerAsset?.FindState(stateName) != null;

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        var p = Runtime(null);
        if (p == null || p.State < 0) return default;
        var s = p.Ctl.States[p.State];
        double len = s.Length;
        return new AnimatorStateInfo
        {
            Name = s.Name,
            Time = p.Pos,
            NormalizedTime = len > 0 ? (float)(p.Pos / len) : 1f,
            Length = (float)len,
            Loop = s.Loops,
            Speed = s.Speed,
        };
    }

    public AnimatorStateInfo CurrentState => GetCurrentStateInfo();

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsInTransition => rt != null && rt.From >= 0;

    /// <summary>Finds the animated objects and properties again (after the tree below changed).</summary>
    public void Rebind()
    {
        if (rt == null) return;
        rt.Bound.Clear();
        rt.Slots.Clear();
        rt.SlotIndex.Clear();
    }

    /// <summary>Steps this animator by <paramref name="seconds"/> now, outside the frame's own step (tools, previews).</summary>
    public void Advance(float seconds)
    {
        if (!IsActiveAndEnabled) return;
        Step(seconds);
    }

    // ---------- the step ----------

    sealed class Playback
    {
        public required AnimatorController Ctl;
        public required float[] Params;
        public int State = -1;
        public double Pos;
        public int CursorCycle, CursorIndex; // the next event occurrence to fire
        public int From = -1;
        public double FromPos;
        public float FadeDuration, FadeElapsed;
        public int Generation;
        public readonly Dictionary<AnimationClip, BoundCurve[]> Bound = new();
        public readonly List<Slot> Slots = new();
        public readonly Dictionary<(SceneObject, string), int> SlotIndex = new();
    }

    readonly struct BoundCurve
    {
        public readonly AnimationCurve Curve;
        public readonly PropertyBinding Binding;
        public readonly int Slot;
        public BoundCurve(AnimationCurve c, PropertyBinding b, int slot) { Curve = c; Binding = b; Slot = slot; }
    }

    sealed class Slot
    {
        public required PropertyBinding Binding;
        public readonly float[] A = new float[4], B = new float[4], Snap = new float[4];
        public object? RefA, RefB;
        public byte Has; // 1: old state, 2: new state
    }

    Playback? Runtime(string? call)
    {
        var ctl = controllerAsset;
        if (ctl == null)
        {
            if (call != null) AnimatorSystem.WarnOnce(this, "nocontroller", $"animator on '{owner?.Path}' has no controller ({call} ignored)");
            return null;
        }
        if (rt != null && rt.Ctl == ctl) return rt;
        try { ctl.Compile(); }
        catch (InvalidDataException e)
        {
            AnimatorSystem.WarnOnce(ctl, "compile", e.Message);
            return null;
        }
        if (ctl.States.Count == 0)
        {
            AnimatorSystem.WarnOnce(ctl, "empty", $"animator controller '{ctl.Name}' has no states");
            return null;
        }
        var p = new Playback { Ctl = ctl, Params = new float[ctl.Parameters.Count] };
        for (int i = 0; i < ctl.Parameters.Count; i++) p.Params[i] = ctl.Parameters[i].Default;
        rt = p;
        Enter(p, ctl.DefaultIndex, 0);
        return p;
    }

    static bool Loops(AnimatorState s) => s.Loops && s.Length > MinLoopLength;

    void Enter(Playback p, int state, double pos)
    {
        p.State = state;
        p.Pos = pos;
        p.Generation++;
        Seek(p, p.Ctl.States[state], pos);
    }

    // Puts the event cursor on the first occurrence at or after pos (so events at the start time fire).
    static void Seek(Playback p, AnimatorState s, double pos)
    {
        var events = s.Clip?.SortedEvents;
        p.CursorCycle = 0;
        p.CursorIndex = 0;
        if (events == null || events.Length == 0) return;
        double local = pos;
        if (Loops(s))
        {
            double len = s.Length;
            p.CursorCycle = (int)Math.Min(int.MaxValue - 1, Math.Floor(pos / len));
            local = pos - p.CursorCycle * len;
        }
        int i = 0;
        while (i < events.Length && events[i].Time < local - Eps) i++;
        if (i == events.Length && Loops(s)) { p.CursorCycle++; i = 0; }
        p.CursorIndex = i;
    }

    static bool NextOccurrence(Playback p, AnimatorState s, out double at)
    {
        at = double.PositiveInfinity;
        var events = EventsOf(s);
        if (p.CursorIndex >= events.Length) return false;
        at = (Loops(s) ? p.CursorCycle * s.Length : 0) + events[p.CursorIndex].Time;
        return true;
    }

    static AnimationEvent[] EventsOf(AnimatorState s) => s.Clip?.SortedEvents ?? Array.Empty<AnimationEvent>();

    static void AdvanceCursor(Playback p, AnimatorState s)
    {
        p.CursorIndex++;
        var events = EventsOf(s);
        if (p.CursorIndex >= events.Length && Loops(s)) { p.CursorIndex = 0; p.CursorCycle++; }
    }

    void Step(double dt)
    {
        var p = Runtime(null);
        if (p == null) return;
        var states = p.Ctl.States;
        double budget = dt * Speed;
        if (!(budget > 0)) budget = 0;
        int transitions = 0, fired = 0;

        while (true)
        {
            var s = states[p.State];
            int gen = p.Generation;
            bool moved = false;

            // Events due at the current position, one time group at a time.
            while (NextOccurrence(p, s, out double at) && at <= p.Pos + Eps)
            {
                var events = EventsOf(s);
                float groupTime = events[p.CursorIndex].Time;
                int groupCycle = p.CursorCycle;
                while (p.CursorIndex < events.Length && p.CursorCycle == groupCycle && events[p.CursorIndex].Time == groupTime)
                {
                    var e = events[p.CursorIndex];
                    AdvanceCursor(p, s);
                    fired++;
                    Send(s.Clip, e);
                    if (rt != p || !IsActiveAndEnabled) return; // switched off or re-controlled: freeze here
                    if (p.Generation != gen) break;
                }
                if (p.Generation != gen || TryTransition(p)) { moved = true; break; }
            }
            if (!moved) moved = TryTransition(p);
            if (moved)
            {
                if (++transitions > MaxTransitionsPerStep)
                {
                    AnimatorSystem.WarnOnce(p.Ctl, "spin", $"animator controller '{p.Ctl.Name}' took more than {MaxTransitionsPerStep} transitions in one frame on '{owner?.Path}'; check for a loop of transitions without exit time");
                    break;
                }
                continue;
            }
            if (budget <= 0) break;

            double rate = s.Speed;
            if (!(rate > 0)) { AdvanceFade(p, budget); break; }
            double target = p.Pos + budget * rate;
            if (fired > MaxEventsPerStep || TooManyEvents(s, target - p.Pos))
            {
                AnimatorSystem.WarnOnce(p.Ctl, "flood", $"animator on '{owner?.Path}': too many events in one frame; the rest of that frame's events are skipped");
                AdvanceFade(p, budget);
                p.Pos = target;
                Seek(p, s, target + 2 * Eps);
                break;
            }
            double stop = target;
            if (NextOccurrence(p, s, out double ev) && ev < stop) stop = ev;
            double exit = NextExitPoint(p, s);
            if (exit < stop) stop = exit;
            double used = stop >= target ? budget : (stop - p.Pos) / rate;
            AdvanceFade(p, used);
            p.Pos = Math.Max(p.Pos, stop);
            budget = stop >= target ? 0 : budget - used;
        }
        ApplyPose(p);
    }

    static bool TooManyEvents(AnimatorState s, double span)
    {
        var events = s.Clip?.SortedEvents;
        if (events == null || events.Length == 0 || !Loops(s)) return false;
        return span / s.Length * events.Length > MaxEventsPerStep;
    }

    void AdvanceFade(Playback p, double used)
    {
        if (p.From < 0) return;
        p.FadeElapsed += (float)used;
        p.FromPos += used * Math.Max(0, p.Ctl.States[p.From].Speed);
        if (p.FadeElapsed >= p.FadeDuration) p.From = -1;
    }

    double NextExitPoint(Playback p, AnimatorState s)
    {
        double best = double.PositiveInfinity;
        foreach (var t in p.Ctl.AnyStateTransitions) best = Math.Min(best, ExitPointAfter(t, s, p.Pos));
        foreach (var t in s.Transitions) best = Math.Min(best, ExitPointAfter(t, s, p.Pos));
        return best;
    }

    static double ExitPointAfter(AnimatorTransition t, AnimatorState s, double pos)
    {
        if (t.ExitTime is not float e) return double.PositiveInfinity;
        double len = s.Length;
        if (!Loops(s) || e >= 1)
        {
            double at = e * len;
            return at > pos + Eps ? at : double.PositiveInfinity;
        }
        double k = Math.Max(0, Math.Floor((pos + Eps) / len - e));
        double point = (k + e) * len;
        while (point <= pos + Eps) point += len;
        return point;
    }

    static bool ExitReached(AnimatorState s, float e, double pos)
    {
        double len = s.Length;
        if (!Loops(s) || e >= 1) return pos >= e * len - Eps;
        double k = Math.Round(pos / len - e);
        return k >= 0 && Math.Abs(pos - (k + e) * len) <= Eps * Math.Max(1, pos);
    }

    bool TryTransition(Playback p)
    {
        var s = p.Ctl.States[p.State];
        foreach (var t in p.Ctl.AnyStateTransitions)
        {
            if (t.ToIndex == p.State && !t.CanTransitionToSelf) continue;
            if (Holds(p, s, t)) { Take(p, t); return true; }
        }
        foreach (var t in s.Transitions)
            if (Holds(p, s, t)) { Take(p, t); return true; }
        return false;
    }

    static bool Holds(Playback p, AnimatorState s, AnimatorTransition t)
    {
        if (t.ExitTime is float e && !ExitReached(s, e, p.Pos)) return false;
        foreach (var c in t.Conditions)
        {
            float v = p.Params[c.ParameterIndex];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v > 0.5f,
                ConditionMode.IfNot => v <= 0.5f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(Playback p, AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (p.Ctl.Parameters[c.ParameterIndex].Type == ParameterType.Trigger) p.Params[c.ParameterIndex] = 0;
        if (t.Duration > 0) StartFade(p, t.Duration);
        else p.From = -1;
        Enter(p, t.ToIndex, 0);
        if (p.From >= 0) CaptureSnapshot(p);
    }

    void StartFade(Playback p, float duration)
    {
        p.From = p.State;
        p.FromPos = p.Pos;
        p.FadeDuration = duration;
        p.FadeElapsed = 0;
    }

    // ---------- events ----------

    void Send(AnimationClip? clip, AnimationEvent e)
    {
        var buf = sendBuffer ??= new List<Component>();
        buf.Clear();
        buf.AddRange(owner.components);
        bool any = false;
        foreach (var c in buf)
            if (c is Behaviour b && c is not Animator && !b.destroyed && Messages.CallOn(b, e.Operation, e.Argument, e.HasArgument, logMissing: false))
                any = true;
        buf.Clear();
        if (!any)
            AnimatorSystem.WarnOnce((object?)clip ?? this, "event:" + e.Operation, $"animation event '{e.Operation}' of clip '{clip?.Name}' has no receiver on '{owner.Path}'");
    }

    // ---------- curves ----------

    BoundCurve[] Bind(Playback p, AnimationClip? clip)
    {
        if (clip == null) return Array.Empty<BoundCurve>();
        if (p.Bound.TryGetValue(clip, out var bound)) return bound;
        var list = new List<BoundCurve>(clip.Curves.Count);
        foreach (var curve in clip.Curves)
        {
            if (curve.KeyCount == 0) continue;
            var target = owner.Find(curve.Path);
            string? why = null;
            PropertyBinding? b = null;
            if (target == null) why = $"no object '{curve.Path}' below '{owner.Path}'";
            else
            {
                b = PropertyBindings.Bind(target, curve.Property, out why);
                if (b != null && !(curve.IsReference ? b.Channels == 0 : b.Accepts(curve.Channels)))
                {
                    why = curve.IsReference ? "it holds numbers, the keys hold objects"
                        : b.Channels == 0 ? "it holds an object, the keys hold numbers"
                        : $"it has {b.Channels} channel(s), the keys have {curve.Channels}";
                    b = null;
                }
            }
            if (target == null || b == null)
            {
                AnimatorSystem.WarnOnce(clip, "bind:" + curve.Path + "|" + curve.Property,
                    $"animation clip '{clip.Name}': curve '{curve.Path}' {curve.Property} skipped: {why}");
                continue;
            }
            var key = (target, curve.Property.Trim().ToLowerInvariant());
            if (!p.SlotIndex.TryGetValue(key, out int slot))
            {
                slot = p.Slots.Count;
                p.Slots.Add(new Slot { Binding = b });
                p.SlotIndex[key] = slot;
            }
            list.Add(new BoundCurve(curve, p.Slots[slot].Binding, slot));
        }
        bound = list.ToArray();
        p.Bound[clip] = bound;
        return bound;
    }

    static float LocalTime(AnimatorState s, double pos)
    {
        double len = s.Length;
        if (Loops(s)) return (float)(pos - Math.Floor(pos / len) * len);
        return (float)Math.Min(pos, len);
    }

    void ApplyPose(Playback p)
    {
        var s = p.Ctl.States[p.State];
        var now = Bind(p, s.Clip);
        float t = LocalTime(s, p.Pos);
        Span<float> v = stackalloc float[4];
        if (p.From < 0)
        {
            foreach (var bc in now)
            {
                if (!bc.Binding.IsAlive) continue;
                if (bc.Curve.IsReference) bc.Binding.WriteReference(bc.Curve.EvaluateReference(t));
                else if (bc.Curve.Evaluate(t, v)) bc.Binding.Write(v[..bc.Curve.Channels]);
            }
            return;
        }

        var from = p.Ctl.States[p.From];
        var before = Bind(p, from.Clip);
        float tf = LocalTime(from, p.FromPos);
        float w = p.FadeDuration > 0 ? Math.Clamp(p.FadeElapsed / p.FadeDuration, 0, 1) : 1;
        foreach (var sl in p.Slots) sl.Has = 0;
        Gather(before, tf, 1);
        Gather(now, t, 2);
        foreach (var sl in p.Slots)
        {
            if (sl.Has == 0 || !sl.Binding.IsAlive) continue;
            var b = sl.Binding;
            int n = b.Channels;
            if (n == 0) { b.WriteReference((sl.Has & 2) != 0 ? sl.RefB : sl.RefA); continue; }
            if (b.Discrete || sl.Has == 1 || sl.Has == 2 && w >= 1) { b.Write(((sl.Has & 2) != 0 ? sl.B : sl.A).AsSpan(0, n)); continue; }
            var a = sl.Has == 2 ? sl.Snap : sl.A;
            for (int i = 0; i < n; i++) v[i] = a[i] + (sl.B[i] - a[i]) * w;
            b.Write(v[..n]);
        }

        void Gather(BoundCurve[] curves, float time, byte flag)
        {
            Span<float> x = stackalloc float[4];
            foreach (var bc in curves)
            {
                var sl = p.Slots[bc.Slot];
                if (!sl.Binding.IsAlive) continue;
                bool fresh = (sl.Has & flag) == 0;
                sl.Has |= flag;
                if (bc.Curve.IsReference)
                {
                    if (flag == 1) sl.RefA = bc.Curve.EvaluateReference(time); else sl.RefB = bc.Curve.EvaluateReference(time);
                    continue;
                }
                var into = flag == 1 ? sl.A : sl.B;
                int n = sl.Binding.Channels;
                // Fill the channels a narrower curve leaves (an [r,g,b] colour keeps its alpha, a number scales both axes).
                if (fresh) sl.Binding.Read(into.AsSpan(0, n));
                if (!bc.Curve.Evaluate(time, x)) continue;
                int m = bc.Curve.Channels;
                if (m == 1 && n == 2) { into[0] = into[1] = x[0]; }
                else for (int i = 0; i < Math.Min(m, n); i++) into[i] = x[i];
            }
        }
    }

    // Called when a fade starts: the values a property fades from when only the new state animates it.
    void CaptureSnapshot(Playback p)
    {
        Bind(p, p.Ctl.States[p.State].Clip);
        foreach (var sl in p.Slots)
            if (sl.Binding.IsAlive && sl.Binding.Channels > 0) sl.Binding.Read(sl.Snap.AsSpan(0, sl.Binding.Channels));
    }
}
