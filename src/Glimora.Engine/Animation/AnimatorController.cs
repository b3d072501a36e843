/*
 * Describes a state machine of animation clips as data: parameters, states, and transitions
 * guarded by conditions. A controller is built either through the Add methods or from JSON, where
 * FromJson drives the Read helpers and they call the same Add methods. Everything refers to
 * everything else by name until Compile checks the names and writes list positions into the
 * internal index fields. The Add methods clear the compiled flag, and FindState and FindParameter
 * compile on demand, so conditions and direct edits to the public lists belong before the first
 * lookup.
 */
using System.Text.Json.Nodes;

namespace Glimora.Engine;

public enum ParameterType { Bool, Int, Float, Trigger }

public sealed class AnimatorParameter
{
    public string Name = "";
    /// <summary>
    /// Decides which condition modes may test this parameter; Compile rejects a mismatch.
    /// </summary>
    public ParameterType Type;
    /// <summary>The starting value: 0/1 for bools and triggers.</summary>
    public float Default;
    /// <summary>
    /// Position in the controller's Parameters list, written by Compile and meaningless before it.
    /// </summary>
    internal int Index;
}

/// <summary>
/// If and IfNot go with Bool and Trigger parameters, the other four with Int and Float. Compile
/// enforces this split.
/// </summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test on a parameter; a transition needs all of its conditions.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public ConditionMode Mode;
    /// <summary>
    /// The number that Greater, Less, Equals and NotEqual refer to. Conditions read from a file
    /// leave it at 0 for bools and triggers.
    /// </summary>
    public float Threshold;
    /// <summary>
    /// Stays -1 until Compile resolves Parameter to a position in the controller's Parameters list.
    /// </summary>
    internal int ParameterIndex = -1;
}

public sealed class AnimatorTransition
{
    /// <summary>The state it leaves; null for an any-state transition.</summary>
    public string? From;
    public string To = "";
    /// <summary>Normalised time of the state it leaves (1 = the end of one play); null for none.</summary>
    public float? ExitTime;
    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration;
    /// <summary>Any-state transitions only: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf;
    public readonly List<AnimatorCondition> Conditions = new();
    /// <summary>
    /// Position of the To state in the controller's States list; -1 until Compile has resolved the
    /// name.
    /// </summary>
    internal int ToIndex = -1;

    public bool IsAnyState => From == null;

    /// <summary>
    /// Appends a condition and returns the same transition, so calls can be chained. The parameter
    /// name is not checked here: a wrong name or an unsuitable mode shows up as an exception from
    /// Compile. Add conditions before the controller compiles, because only Compile fills in their
    /// ParameterIndex.
    /// </summary>
    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);

    public override string ToString() => $"{From ?? "Any"} -> {To}";
}

public sealed class AnimatorState
{
    public string Name = "";
    /// <summary>May be null: an empty state lasts one second and animates nothing.</summary>
    public AnimationClip? Clip;
    public float Speed = 1;
    /// <summary>Null: the clip's own loop setting.</summary>
    public bool? Loop;
    public readonly List<AnimatorTransition> Transitions = new();
    /// <summary>
    /// Position in the controller's States list, written by Compile; ToIndex and DefaultIndex hold
    /// values of this kind.
    /// </summary>
    internal int Index;

    /// <summary>
    /// The state's own setting wins, then the clip's, then false. With Loop = false and a looping
    /// clip the result is false; with Loop null and no clip it is also false.
    /// </summary>
    public bool Loops => Loop ?? Clip?.Loop ?? false;

    /// <summary>Length in seconds of one play.</summary>
    public double Length => Clip == null ? 1.0 : Clip.Length;

    public override string ToString() => Name;
}

/// <summary>
/// A state machine of clips. File form (".controller.json"):
/// <code>
/// { "parameters": { "isLoop": false, "count": 0, "speed": 1.0, "go": "trigger" },
///   "defaultState": "Intro",
///   "states": { "Intro": { "clip": "anim/intro.clip.json" },
///               "Show":  { "clip": "anim/show.clip.json", "loop": true, "speed": 1 } },
///   "transitions": [ { "from": "Intro", "to": "Show", "exitTime": 1.0 },
///                    { "from": "Show", "to": "Fade", "conditions": { "isFade": true }, "duration": 0.3 },
///                    { "from": "*", "to": "Reset", "conditions": { "count": { "greater": 3 } } } ] }
/// </code>
/// A parameter written as true/false is a bool, a whole number an int, a number with a fraction a float,
/// "trigger" a trigger; { "type": "float", "value": 0 } says it outright. Conditions on an int or float take
/// { "greater" | "less" | "equals" | "notEqual": n }. "from": "*" (or "Any") is an any-state transition.
/// States may also be a list of { "name": … }. Clip paths are looked up from the source root, then beside
/// the controller. The default state is the first one unless "defaultState" names another.
/// </summary>
public sealed class AnimatorController : Asset
{
    public readonly List<AnimatorParameter> Parameters = new();
    public readonly List<AnimatorState> States = new();
    public readonly List<AnimatorTransition> AnyStateTransitions = new();
    /// <summary>
    /// Filled by the first AddState unless a name was set earlier; Compile throws if it names no
    /// state.
    /// </summary>
    public string? DefaultState;
    /// <summary>
    /// True only after a Compile that ran to its end. The Add methods reset it, so the next lookup
    /// rebuilds the maps and indices.
    /// </summary>
    bool compiled;
    /// <summary>
    /// Built by Compile from Parameters, as statesByName is from States. Between an Add call and
    /// the next Compile both maps can lag behind the lists, which is why the Add methods search the
    /// lists.
    /// </summary>
    readonly Dictionary<string, AnimatorParameter> paramsByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, AnimatorState> statesByName = new(StringComparer.Ordinal);

    public AnimatorController(string? name = "controller") => Name = name ?? "controller";

    // ---------- building in code ----------

    public AnimatorController AddParameter(string name, ParameterType type, float defaultValue = 0)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name");
        if (Parameters.Any(p => p.Name == name)) throw new ArgumentException($"parameter '{name}' is there already");
        Parameters.Add(new AnimatorParameter { Name = name, Type = type, Default = defaultValue });
        compiled = false;
        return this;
    }

    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, ParameterType.Bool, value ? 1 : 0);

    /// <summary>
    /// Refuses "*" because AddTransition reads it as any state, so a state of that name could never
    /// be a source. The clip may be null and set later on the returned state, as ReadState does.
    /// </summary>
    public AnimatorState AddState(string name, AnimationClip? clip, bool? loop = null, float speed = 1)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name");
        if (name == "*" || States.Any(s => s.Name == name)) throw new ArgumentException($"state name '{name}' cannot be used");
        var s = new AnimatorState { Name = name, Clip = clip, Loop = loop, Speed = speed };
        States.Add(s);
        // The first state becomes the default, but a name that is already set is kept. A file may
        // therefore give "defaultState" before or after "states" with the same result.
        DefaultState ??= name;
        compiled = false;
        return s;
    }

    /// <summary>Adds a transition; <paramref name="from"/> null or "*" is an any-state transition.</summary>
    public AnimatorTransition AddTransition(string? from, string to, float? exitTime = null, float duration = 0)
    {
        // "*" is stored as null, so From == null is the single mark of an any-state transition
        // from here on.
        var t = new AnimatorTransition { From = from is null or "*" ? null : from, To = to, ExitTime = exitTime, Duration = duration };
        if (t.From == null) AnyStateTransitions.Add(t);
        else
        {
            // The source state must exist already, since the transition is stored in its list. The
            // target is checked only by Compile, so code may add the target state afterwards.
            var s = States.FirstOrDefault(x => x.Name == from) ?? throw new ArgumentException($"no state '{from}'");
            s.Transitions.Add(t);
        }
        compiled = false;
        return t;
    }

    /// <summary>
    /// Compiles first, so a lookup can throw InvalidDataException when some transition or condition
    /// in the controller is wrong. An unknown or null name gives null.
    /// </summary>
    public AnimatorState? FindState(string? name)
    {
        Compile();
        return name != null && statesByName.TryGetValue(name, out var s) ? s : null;
    }

    public AnimatorParameter? FindParameter(string? name)
    {
        Compile();
        return name != null && paramsByName.TryGetValue(name, out var p) ? p : null;
    }

    /// <summary>Resolves names to indices; throws on a transition or condition that names nothing.</summary>
    internal void Compile()
    {
        if (compiled) return;
        // The maps are emptied first because an earlier run may have filled them and then thrown,
        // or names may have changed since.
        paramsByName.Clear();
        statesByName.Clear();
        for (int i = 0; i < Parameters.Count; i++) { Parameters[i].Index = i; paramsByName[Parameters[i].Name] = Parameters[i]; }
        for (int i = 0; i < States.Count; i++) { States[i].Index = i; statesByName[States[i].Name] = States[i]; }
        foreach (var t in AnyStateTransitions.Concat(States.SelectMany(s => s.Transitions)))
        {
            if (!statesByName.TryGetValue(t.To ?? "", out var to)) throw new InvalidDataException($"controller '{Name}': transition {t} leads to no state");
            t.ToIndex = to.Index;
            // A negative or NaN exit time becomes 0, while null is left alone and still means no
            // exit time.
            if (t.ExitTime is < 0 or float.NaN) t.ExitTime = 0;
            // Written as a negated comparison so that NaN, which fails every comparison, becomes 0
            // along with negative values.
            if (!(t.Duration >= 0)) t.Duration = 0;
            foreach (var c in t.Conditions)
            {
                if (!paramsByName.TryGetValue(c.Parameter ?? "", out var p))
                    throw new InvalidDataException($"controller '{Name}': transition {t} tests '{c.Parameter}', which is not a parameter");
                bool boolish = p.Type is ParameterType.Bool or ParameterType.Trigger;
                // Both sides must agree. An Int tested with If gives false against true and
                // throws; a Bool tested with If gives true against true and passes.
                if (boolish != (c.Mode is ConditionMode.If or ConditionMode.IfNot))
                    throw new InvalidDataException($"controller '{Name}': transition {t}: '{c.Parameter}' is a {p.Type.ToString().ToLowerInvariant()} and cannot be tested with {c.Mode}");
                c.ParameterIndex = p.Index;
            }
        }
        if (DefaultState != null && !statesByName.ContainsKey(DefaultState))
            throw new InvalidDataException($"controller '{Name}': the default state '{DefaultState}' is not a state");
        // Set last, so a run that throws leaves the flag false and the next lookup checks
        // everything again instead of using half-filled indices.
        compiled = true;
    }

    /// <summary>
    /// Reads the map that Compile fills, so compile first. Gives -1 when there are no states, and
    /// 0, the first state, when no default is named.
    /// </summary>
    internal int DefaultIndex => States.Count == 0 ? -1 : (DefaultState != null && statesByName.TryGetValue(DefaultState, out var s) ? s.Index : 0);

    // ---------- file form ----------

    /// <summary>Reads a controller file and its clips from a source. Null when the file is missing; throws InvalidDataException on a bad file.</summary>
    public static AnimatorController? Load(IAssetSource? source, string path)
    {
        // A null source ends up like a missing file: bytes is null and so is the result.
        var bytes = source?.Read(path);
        if (bytes == null) return null;
        var obj = AnimationJson.ParseObject(System.Text.Encoding.UTF8.GetString(bytes), path);
        return FromJson(obj, source, path);
    }

    /// <summary>
    /// The source may be null as long as no state names its clip by path; inline clips and states
    /// without clips need none. The file name supplies the controller's name, the folder for clip
    /// lookup and the place shown in errors.
    /// </summary>
    public static AnimatorController FromJson(string json, IAssetSource? source = null, string file = "controller.json") =>
        FromJson(AnimationJson.ParseObject(json, file), source, file);

    internal static AnimatorController FromJson(JsonObject o, IAssetSource? source, string file)
    {
        // The name comes from the file name at first; a "name" key in the JSON replaces it.
        var ctl = new AnimatorController(AnimationJson.NameOf(file, ".controller.json"));
        var folder = AssetPath.Folder(file);
        // Clips already loaded for this controller, keyed by the path as written, so states that
        // give the same path share one AnimationClip object.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // Held back until the loop ends, because reading a transition looks up its states and
        // parameters, and the keys may come in any order.
        JsonNode? transitions = null;
        foreach (var (key, v) in o)
        {
            switch (key)
            {
                case "name": ctl.Name = AnimationJson.String(v, file, key); break;
                case "parameters": ReadParameters(ctl, v, file); break;
                case "defaultState": ctl.DefaultState = AnimationJson.String(v, file, key); break;
                case "states":
                    // In the object form the key is the state's name; in the list form each item
                    // must carry its own "name". Both end in ReadState, and the order in the file
                    // becomes the order of States.
                    if (v is JsonObject so)
                        foreach (var (name, sv) in so) ReadState(ctl, name, sv, source, file, folder, clips);
                    else if (v is JsonArray sa)
                        for (int i = 0; i < sa.Count; i++)
                        {
                            var name = sa[i] is JsonObject one && one["name"] is { } n ? AnimationJson.String(n, file, $"states[{i}].name")
                                : throw AnimationJson.Fail(file, $"states[{i}]", "a state needs a \"name\"");
                            ReadState(ctl, name, sa[i], source, file, folder, clips);
                        }
                    else throw AnimationJson.Fail(file, key, "expected an object of states or a list");
                    break;
                case "transitions": transitions = v; break;
                default:
                    if (AnimationJson.IsComment(key)) break;
                    // Unknown keys are errors, so a misspelt key is reported and not silently
                    // dropped. Keys that IsComment accepts are skipped.
                    throw AnimationJson.Fail(file, "", $"unknown key \"{key}\"");
            }
        }
        if (ctl.States.Count == 0) throw AnimationJson.Fail(file, "states", "the controller has no states");
        if (ctl.DefaultState != null && ctl.States.All(s => s.Name != ctl.DefaultState))
            throw AnimationJson.Fail(file, "defaultState", $"\"{ctl.DefaultState}\" is not a state");
        if (transitions != null)
        {
            if (transitions is not JsonArray ta) throw AnimationJson.Fail(file, "transitions", "expected an array");
            for (int i = 0; i < ta.Count; i++) ReadTransition(ctl, ta[i], file, $"transitions[{i}]");
        }
        // The exception is raised again through Fail so that the error also names the file.
        try { ctl.Compile(); }
        catch (InvalidDataException e) { throw AnimationJson.Fail(file, "", e.Message); }
        return ctl;
    }

    /// <summary>
    /// Works out each parameter's type from the form of its value. For example "isLoop": false
    /// gives a Bool with default 0, "count": 3 an Int with default 3, and "go": "trigger" a Trigger
    /// with default 0.
    /// </summary>
    static void ReadParameters(AnimatorController ctl, JsonNode? v, string file)
    {
        if (v is not JsonObject po) throw AnimationJson.Fail(file, "parameters", "expected an object of name: value");
        foreach (var (name, pv) in po)
        {
            var where = $"parameters.{name}";
            if (ctl.Parameters.Any(p => p.Name == name)) throw AnimationJson.Fail(file, where, "named twice");
            ParameterType type; float value = 0;
            if (AnimationJson.IsBool(pv)) { type = ParameterType.Bool; value = pv.GetValue<bool>() ? 1 : 0; }
            else if (AnimationJson.IsString(pv) && pv.GetValue<string>() == "trigger") type = ParameterType.Trigger;
            else if (AnimationJson.IsNumber(pv)) { type = AnimationJson.IsIntegerLiteral(pv) ? ParameterType.Int : ParameterType.Float; value = AnimationJson.Float(pv, file, where); }
            else if (pv is JsonObject typed)
            {
                // The explicit form must have "type", matched without regard to case. "value" may
                // be left out and then counts as 0; true and false become 1 and 0.
                var t = typed["type"] is { } tn ? AnimationJson.String(tn, file, $"{where}.type") : throw AnimationJson.Fail(file, where, "needs a \"type\"");
                if (!Enum.TryParse(t, true, out type)) throw AnimationJson.Fail(file, where, $"\"{t}\" is not bool, int, float or trigger");
                if (typed["value"] is { } dv)
                    value = AnimationJson.IsBool(dv) ? (dv.GetValue<bool>() ? 1 : 0) : AnimationJson.Float(dv, file, $"{where}.value");
            }
            else throw AnimationJson.Fail(file, where, "expected true/false, a number, \"trigger\" or { \"type\": … }");
            ctl.AddParameter(name, type, value);
        }
    }

    static void ReadState(AnimatorController ctl, string name, JsonNode? node, IAssetSource? source, string file, string folder,
        Dictionary<string, AnimationClip> clips)
    {
        var where = $"states.{name}";
        if (string.IsNullOrEmpty(name) || name == "*") throw AnimationJson.Fail(file, where, "not a usable state name");
        if (ctl.States.Any(s => s.Name == name)) throw AnimationJson.Fail(file, where, "named twice");
        if (node is not JsonObject so) throw AnimationJson.Fail(file, where, "a state must be an object");
        // The state is added without a clip and filled in by the loop below. A state with no
        // "clip" key, or with a null one, stays empty.
        var state = ctl.AddState(name, null);
        foreach (var (key, v) in so)
        {
            switch (key)
            {
                // Skipped because the caller has already read the name from the list item. In the
                // object form the key is the name, and a "name" inside has no effect.
                case "name": break;
                case "clip":
                    if (v == null) break;
                    // A clip written inside the controller is labelled with the file and state, as
                    // in "a.controller.json#Intro". It belongs to this state alone and is not
                    // entered in the clips map.
                    if (v is JsonObject inline) { state.Clip = AnimationClip.FromJson(inline, source, $"{file}#{name}"); break; }
                    var clipPath = AnimationJson.String(v, file, $"{where}.clip");
                    if (!clips.TryGetValue(clipPath, out var clip))
                    {
                        if (source == null) throw AnimationJson.Fail(file, $"{where}.clip", $"\"{clipPath}\": no source to load clips from");
                        clip = (AnimationClip?)AnimationJson.LoadRelative(typeof(AnimationClip), source, folder, clipPath)
                            ?? throw AnimationJson.Fail(file, $"{where}.clip", $"clip \"{clipPath}\" not found in {source.Name}");
                        clips[clipPath] = clip;
                    }
                    state.Clip = clip;
                    break;
                case "speed":
                    state.Speed = AnimationJson.Float(v, file, $"{where}.speed");
                    // Zero is accepted; anything below it is an error.
                    if (state.Speed < 0) throw AnimationJson.Fail(file, $"{where}.speed", "a state cannot play backwards");
                    break;
                case "loop": state.Loop = AnimationJson.Bool(v, file, $"{where}.loop"); break;
                default:
                    if (AnimationJson.IsComment(key)) break;
                    throw AnimationJson.Fail(file, where, $"unknown key \"{key}\"");
            }
        }
    }

    static void ReadTransition(AnimatorController ctl, JsonNode? node, string file, string where)
    {
        if (node is not JsonObject to) throw AnimationJson.Fail(file, where, "a transition must be an object");
        // hasFrom records that the key was present, so leaving out "from" is an error and not a
        // silent any-state transition.
        string? from = null, target = null; float? exit = null; float duration = 0; bool self = false; JsonNode? conditions = null; bool hasFrom = false;
        foreach (var (key, v) in to)
        {
            switch (key)
            {
                case "from": from = AnimationJson.String(v, file, $"{where}.from"); hasFrom = true; break;
                case "to": target = AnimationJson.String(v, file, $"{where}.to"); break;
                case "exitTime": exit = v == null ? null : AnimationJson.Float(v, file, $"{where}.exitTime"); break;
                case "duration": duration = AnimationJson.Float(v, file, $"{where}.duration"); break;
                case "canTransitionToSelf": self = AnimationJson.Bool(v, file, $"{where}.canTransitionToSelf"); break;
                case "conditions": conditions = v; break;
                default:
                    if (AnimationJson.IsComment(key)) break;
                    throw AnimationJson.Fail(file, where, $"unknown key \"{key}\"");
            }
        }
        if (!hasFrom) throw AnimationJson.Fail(file, where, "needs \"from\" (a state, or \"*\" for any state)");
        if (target == null) throw AnimationJson.Fail(file, where, "needs \"to\"");
        // "Any" and "AnyState" mean any state only while no state has that name. If the file
        // defines a state called "Any", "from": "Any" leaves that state, and "*" is still there
        // for any state.
        if (from is "Any" or "AnyState" && ctl.States.All(s => s.Name != from)) from = "*";
        if (from != "*" && ctl.States.All(s => s.Name != from)) throw AnimationJson.Fail(file, $"{where}.from", $"\"{from}\" is not a state");
        if (ctl.States.All(s => s.Name != target)) throw AnimationJson.Fail(file, $"{where}.to", $"\"{target}\" is not a state");
        // A null exit does not match the pattern and passes. Negative values are reported here
        // with their place in the file, before Compile could turn them into 0.
        if (exit is < 0) throw AnimationJson.Fail(file, $"{where}.exitTime", "cannot be negative");
        if (duration < 0) throw AnimationJson.Fail(file, $"{where}.duration", "cannot be negative");
        var t = ctl.AddTransition(from, target, exit, duration);
        t.CanTransitionToSelf = self;
        if (conditions != null) ReadConditions(ctl, t, conditions, file, $"{where}.conditions");
    }

    /// <summary>
    /// Takes two forms. An object has one entry per parameter; a list can test the same parameter
    /// more than once, for example { "parameter": "count", "greater": 2 } and { "parameter":
    /// "count", "less": 5 } for a range.
    /// </summary>
    static void ReadConditions(AnimatorController ctl, AnimatorTransition t, JsonNode? node, string file, string where)
    {
        if (node is JsonObject co)
        {
            foreach (var (name, v) in co) t.Conditions.Add(ReadCondition(ctl, name, v, file, $"{where}.{name}"));
        }
        else if (node is JsonArray ca)
        {
            for (int i = 0; i < ca.Count; i++)
            {
                if (ca[i] is not JsonObject one || one["parameter"] is not { } pn) throw AnimationJson.Fail(file, $"{where}[{i}]", "expected { \"parameter\": name, … }");
                var name = AnimationJson.String(pn, file, $"{where}[{i}].parameter");
                // Collects what is left of the item, so { "parameter": "count", "greater": 2 }
                // becomes { "greater": 2 }, the same shape the object form passes on. A "value"
                // that is not null is used instead of these leftovers.
                var rest = new JsonObject();
                JsonNode? value = null;
                foreach (var (k, v) in one)
                {
                    if (k == "parameter") continue;
                    if (k == "value") value = v?.DeepClone();
                    else rest[k] = v?.DeepClone();
                }
                t.Conditions.Add(ReadCondition(ctl, name, value ?? rest, file, $"{where}[{i}]"));
            }
        }
        else throw AnimationJson.Fail(file, where, "expected an object of parameter: value");
    }

    static AnimatorCondition ReadCondition(AnimatorController ctl, string name, JsonNode? v, string file, string where)
    {
        // Searches the list and not FindParameter, which would compile the controller before this
        // condition is attached and leave its ParameterIndex at -1.
        var p = ctl.Parameters.FirstOrDefault(x => x.Name == name) ?? throw AnimationJson.Fail(file, where, $"\"{name}\" is not a parameter");
        var c = new AnimatorCondition { Parameter = name };
        if (p.Type is ParameterType.Bool or ParameterType.Trigger)
        {
            // The JSON value picks the mode: true gives If, false gives IfNot, and Threshold stays
            // 0.
            c.Mode = AnimationJson.Bool(v, file, where) ? ConditionMode.If : ConditionMode.IfNot;
            if (p.Type == ParameterType.Trigger && c.Mode == ConditionMode.IfNot) throw AnimationJson.Fail(file, where, "a trigger can only be tested for true");
            return c;
        }
        if (AnimationJson.IsNumber(v)) { c.Mode = ConditionMode.Equals; c.Threshold = AnimationJson.Float(v, file, where); return c; }
        // Exactly one operator per object: { "greater": 3 } gives Greater with threshold 3, while
        // { "greater": 2, "less": 5 } falls through to the error at the end.
        if (v is JsonObject o && o.Count == 1)
        {
            var (op, tv) = o.First();
            c.Threshold = AnimationJson.Float(tv, file, $"{where}.{op}");
            c.Mode = op switch
            {
                "greater" or ">" => ConditionMode.Greater,
                "less" or "<" => ConditionMode.Less,
                "equals" or "==" => ConditionMode.Equals,
                "notEqual" or "!=" => ConditionMode.NotEqual,
                _ => throw AnimationJson.Fail(file, where, $"\"{op}\" is not greater, less, equals or notEqual"),
            };
            if (p.Type == ParameterType.Float && c.Mode is ConditionMode.Equals or ConditionMode.NotEqual)
                throw AnimationJson.Fail(file, where, "a float can only be tested with greater or less");
            return c;
        }
        throw AnimationJson.Fail(file, where, "expected a number or { \"greater\" | \"less\" | \"equals\" | \"notEqual\": n }");
    }
}
