/*
 * Holds one animation as data, curves and timed events over a length, and builds it from JSON or
 * from calls in code. Load reads the bytes and passes the parsed object to the internal FromJson,
 * which sends each curve to ReadCurve and each event to ReadEvent. The length is settled only
 * after all the keys are read, because it can depend on curves and events alike. Bad input is
 * reported by throwing what AnimationJson.Fail builds from the file and the place in it, so a
 * half-read clip is not returned. Events go in through AddEvent, which drops the cached array that
 * SortedEvents rebuilds when next asked.
 */
using System.Text.Json.Nodes;

namespace Glimora.Engine;

/// <summary>A key frame that calls an operation by name on every behaviour of the animator's object.</summary>
public sealed class AnimationEvent
{
    /// <summary>
    /// Seconds from the start of the clip. The sort order is cached from this value, so changing it
    /// after SortedEvents has been read does not reorder the events.
    /// </summary>
    public float Time;
    public string Operation = "";
    /// <summary>An int, float or string, or null for a call without argument.</summary>
    public object? Argument;

    public bool HasArgument => Argument != null;
    public override string ToString() => HasArgument ? $"{Operation}({Argument}) at {Time}" : $"{Operation} at {Time}";
}

/// <summary>
/// An animation: curves on objects below the animator's object, and events, over a length in seconds.
/// File form (".clip.json"):
/// <code>
/// { "length": 7.5, "loop": true,
///   "curves": [ { "path": "Slots/Slot1", "property": "scale", "mode": "linear",
///                 "keys": [ [0.0, [0, 0], "smooth"], [0.6, [1, 1]], { "time": 2, "value": [1, 1], "inTangent": [0, 0] } ] },
///               { "path": "Slots/Slot3", "property": "Image.color.a", "keys": [ [5.0, 0], [5.6, 1, "smooth"] ] },
///               { "path": "Slots/Slot3", "property": "Image.sprite", "keys": [ [0, "img/a.png"], [1, "img/b.png"] ] },
///               { "path": "FadeLayer", "property": "active", "keys": [ [0, false], [6, true] ] } ],
///   "events": [ { "time": 2.5, "function": "CheckImageCount" }, { "time": 3, "function": "loadDuplicateImage1", "int": 2 } ] }
/// </code>
/// A key is [time, value] or [time, value, mode] with mode "linear" (the default, or the curve's "mode"),
/// "constant" or "smooth"; or an object with "time", "value", "mode", "inTangent", "outTangent". A value is a
/// number, an array of 2 to 4 numbers, a colour "#RRGGBB(AA)", true/false (steps), or an asset path (steps).
/// Without "length", the clip lasts until its last key or event.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>
    /// In seconds. AddCurve and AddEvent leave it alone, so a clip built in code stays at 0 until
    /// this is set or FitLength is called.
    /// </summary>
    public float Length;
    /// <summary>The clip's own loop setting; a controller state may override it.</summary>
    public bool Loop;
    public readonly List<AnimationCurve> Curves = new();
    /// <summary>
    /// Private, so that new events come in through AddEvent, which keeps the sorted cache in step.
    /// </summary>
    readonly List<AnimationEvent> events = new();
    /// <summary>
    /// Null means the order must be worked out again at the next read of SortedEvents.
    /// </summary>
    AnimationEvent[]? sorted;

    public AnimationClip(string? name = "clip") => Name = name ?? "clip";

    /// <summary>
    /// The live list in the order the events were added, which need not be time order; playback by
    /// time needs SortedEvents.
    /// </summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Events by time; events at the same time keep their listed order.</summary>
    internal AnimationEvent[] SortedEvents =>
        sorted ??= events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();

    /// <summary>
    /// The curve is already in the clip when it is returned, still without keys; the caller adds
    /// keys to that same object.
    /// </summary>
    public AnimationCurve AddCurve(string path, string property, int channels = 1)
    {
        var c = new AnimationCurve(path, property, channels);
        Curves.Add(c);
        return c;
    }

    /// <summary>
    /// Lets calls be chained. An event placed past the current Length is accepted as it is; only
    /// reading from JSON moves such events back to the end.
    /// </summary>
    public AnimationClip AddEvent(float time, string operation, object? argument = null)
    {
        if (string.IsNullOrEmpty(operation)) throw new ArgumentException("an event needs an operation name");
        if (argument != null && argument is not (int or float or string))
            throw new ArgumentException("an event argument is an int, a float or a string");
        // A negative time becomes 0, so -0.5 is stored as 0. Events from a file never rely on
        // this, since ReadEvent rejects negative times first.
        events.Add(new AnimationEvent { Time = Math.Max(0, time), Operation = operation, Argument = argument });
        sorted = null;
        return this;
    }

    /// <summary>Sets the length to the last key or event when none was given.</summary>
    public AnimationClip FitLength()
    {
        // Starting from 0 gives an empty clip the length 0. With curves ending at 0.6 and 2 and an
        // event at 2.5 the result is 2.5, and it replaces any length set before.
        float end = 0;
        foreach (var c in Curves) end = Math.Max(end, c.EndTime);
        foreach (var e in events) end = Math.Max(end, e.Time);
        Length = end;
        return this;
    }

    // ---------- file form ----------

    /// <summary>Reads a clip file from a source. Null when the file is missing; throws InvalidDataException on a bad file.</summary>
    public static AnimationClip? Load(IAssetSource? source, string path)
    {
        // A null source gives null bytes just as a missing file does, so both end in a null clip
        // and not in an exception.
        var bytes = source?.Read(path);
        if (bytes == null) return null;
        var obj = AnimationJson.ParseObject(System.Text.Encoding.UTF8.GetString(bytes), path);
        return FromJson(obj, source, path);
    }

    /// <summary>Reads a clip from its JSON text; asset paths (sprites) are looked up in <paramref name="source"/>.</summary>
    public static AnimationClip FromJson(string json, IAssetSource? source = null, string file = "clip.json") =>
        FromJson(AnimationJson.ParseObject(json, file), source, file);

    internal static AnimationClip FromJson(JsonObject o, IAssetSource? source, string file)
    {
        // The name taken from the file name is only the starting value; a "name" key met in the
        // loop below replaces it.
        var clip = new AnimationClip(AnimationJson.NameOf(file, ".clip.json"));
        // Sprite paths inside the clip are looked up relative to this folder.
        var folder = AssetPath.Folder(file);
        // Tells a written "length": 0, which is kept, from a missing one, which is fitted to the
        // content; the value 0 alone could not show the difference.
        bool hasLength = false;
        foreach (var (key, v) in o)
        {
            switch (key)
            {
                case "name": clip.Name = AnimationJson.String(v, file, key); break;
                case "length":
                    clip.Length = AnimationJson.Float(v, file, key);
                    if (clip.Length < 0) throw AnimationJson.Fail(file, key, "the length cannot be negative");
                    hasLength = true;
                    break;
                case "loop": clip.Loop = AnimationJson.Bool(v, file, key); break;
                case "curves":
                    if (v is not JsonArray curves) throw AnimationJson.Fail(file, key, "expected an array");
                    for (int i = 0; i < curves.Count; i++) clip.Curves.Add(ReadCurve(curves[i], source, file, folder, $"curves[{i}]"));
                    break;
                case "events":
                    if (v is not JsonArray evs) throw AnimationJson.Fail(file, key, "expected an array");
                    for (int i = 0; i < evs.Count; i++) ReadEvent(clip, evs[i], file, $"events[{i}]");
                    break;
                default:
                    // Keys that count as comments are skipped. Any other unknown key is an error,
                    // so a misspelt "curves" cannot silently leave the clip without animation.
                    if (AnimationJson.IsComment(key)) break;
                    throw AnimationJson.Fail(file, "", $"unknown key \"{key}\"");
            }
        }
        // Must wait for the end of the loop, because "curves" and "events" may stand in any order
        // in the file.
        if (!hasLength) clip.FitLength();
        // Only a written length can be exceeded here, as a fitted one already covers the events.
        // With length 2, an event at 2.5 is moved to 2 with a warning. The small tolerance keeps
        // rounding from raising one.
        foreach (var e in clip.events)
            if (e.Time > clip.Length + 1e-6f)
            {
                Log.Warning($"{file}: event '{e.Operation}' at {e.Time} s lies after the end of the clip ({clip.Length} s); it fires at the end");
                // Setting the time directly does not clear the sorted cache. That holds here
                // because nothing has read SortedEvents while the clip is still being built.
                e.Time = clip.Length;
            }
        return clip;
    }

    /// <summary>
    /// Reads one event object and adds it to the clip. The argument keys share one variable, so if
    /// an event has several of them, the last in the file wins; with none, the operation is called
    /// without an argument.
    /// </summary>
    static void ReadEvent(AnimationClip clip, JsonNode? node, string file, string where)
    {
        if (node is not JsonObject e) throw AnimationJson.Fail(file, where, "an event must be an object");
        float time = 0;
        string? op = null;
        object? arg = null;
        foreach (var (key, v) in e)
        {
            switch (key)
            {
                case "time": time = AnimationJson.Float(v, file, $"{where}.time"); break;
                case "function": case "operation":
                    op = AnimationJson.String(v, file, $"{where}.{key}"); break;
                case "int":
                    // Checked before the cast, which would otherwise cut 2.5 down to 2 without a
                    // word.
                    if (!AnimationJson.IsIntegerLiteral(v)) throw AnimationJson.Fail(file, $"{where}.int", "expected a whole number");
                    arg = (int)AnimationJson.Float(v, file, $"{where}.int"); break;
                case "float": arg = AnimationJson.Float(v, file, $"{where}.float"); break;
                case "string": arg = AnimationJson.String(v, file, $"{where}.string"); break;
                case "argument":
                    arg = AnimationJson.IsString(v) ? v.GetValue<string>()
                        : AnimationJson.IsIntegerLiteral(v) ? (int)AnimationJson.Float(v, file, $"{where}.argument")
                        : AnimationJson.IsNumber(v) ? AnimationJson.Float(v, file, $"{where}.argument")
                        : throw AnimationJson.Fail(file, $"{where}.argument", "expected a number or a text");
                    break;
                default:
                    if (AnimationJson.IsComment(key)) break;
                    throw AnimationJson.Fail(file, where, $"unknown key \"{key}\"");
            }
        }
        // Tested here, although AddEvent also refuses an empty name, so that the error names the
        // file and the event.
        if (string.IsNullOrEmpty(op)) throw AnimationJson.Fail(file, where, "the event has no \"function\"");
        // Without this check AddEvent would quietly turn the negative time into 0.
        if (time < 0) throw AnimationJson.Fail(file, where, "the time cannot be negative");
        clip.AddEvent(time, op, arg);
    }

    /// <summary>
    /// Works in two passes: first each key is split into its parts, then the kind of the first
    /// value picks a reference curve (assets) or a number curve, and the remaining keys must fit
    /// that choice.
    /// </summary>
    static AnimationCurve ReadCurve(JsonNode? node, IAssetSource? source, string file, string folder, string where)
    {
        if (node is not JsonObject c) throw AnimationJson.Fail(file, where, "a curve must be an object");
        string path = "";
        string? property = null;
        // The default for keys without a mode of their own. The key array is only stored in this
        // loop and read after it, so "mode" may follow "keys" in the file.
        var mode = KeyMode.Linear;
        JsonArray? keys = null;
        foreach (var (key, v) in c)
        {
            switch (key)
            {
                case "path": path = v == null ? "" : AnimationJson.String(v, file, $"{where}.path"); break;
                case "property": property = AnimationJson.String(v, file, $"{where}.property"); break;
                case "mode": mode = ReadMode(v, file, $"{where}.mode"); break;
                case "keys": keys = v as JsonArray ?? throw AnimationJson.Fail(file, $"{where}.keys", "expected an array"); break;
                default:
                    if (AnimationJson.IsComment(key)) break;
                    throw AnimationJson.Fail(file, where, $"unknown key \"{key}\"");
            }
        }
        if (string.IsNullOrWhiteSpace(property)) throw AnimationJson.Fail(file, where, "the curve has no \"property\"");
        if (keys == null || keys.Count == 0) throw AnimationJson.Fail(file, where, "the curve has no keys");
        where = $"{where} ({path}:{property})";

        // Split each key into time, value, mode and tangents first; the kind of the first value decides the curve.
        var parsed = new List<(float time, JsonNode? value, KeyMode mode, JsonNode? inT, JsonNode? outT)>();
        for (int i = 0; i < keys.Count; i++)
        {
            var kw = $"{where}.keys[{i}]";
            if (keys[i] is JsonArray ka)
            {
                if (ka.Count < 2 || ka.Count > 3) throw AnimationJson.Fail(file, kw, "a key is [time, value] or [time, value, mode]");
                // The short form has no tangents, and a key of two elements takes the curve's
                // mode.
                parsed.Add((AnimationJson.Float(ka[0], file, kw), ka[1], ka.Count == 3 ? ReadMode(ka[2], file, kw) : mode, null, null));
            }
            else if (keys[i] is JsonObject ko)
            {
                float t = 0; JsonNode? val = null, inT = null, outT = null; var m = mode; bool hasMode = false, hasValue = false;
                foreach (var (k, v) in ko)
                {
                    switch (k)
                    {
                        case "time": t = AnimationJson.Float(v, file, kw); break;
                        // The flag is needed because null is a valid value, an empty reference;
                        // only a key with no "value" at all is an error.
                        case "value": val = v; hasValue = true; break;
                        case "mode": m = ReadMode(v, file, kw); hasMode = true; break;
                        case "inTangent": inT = v; break;
                        case "outTangent": outT = v; break;
                        default:
                            if (AnimationJson.IsComment(k)) break;
                            throw AnimationJson.Fail(file, kw, $"unknown key \"{k}\"");
                    }
                }
                if (!hasValue) throw AnimationJson.Fail(file, kw, "the key has no \"value\"");
                if (!hasMode && (inT != null || outT != null)) m = KeyMode.Smooth;
                parsed.Add((t, val, m, inT, outT));
            }
            else throw AnimationJson.Fail(file, kw, "a key is an array or an object");
            // The last entry is the key just read, in either form, so one test serves both.
            if (parsed[^1].time < 0) throw AnimationJson.Fail(file, kw, "a key time cannot be negative");
        }

        var first = parsed[0].value;
        // A first value of "img/a.png" or null makes a reference curve; "#FF0000", a number, an
        // array or true/false makes a number curve. A curve that begins with null is therefore
        // always one of references.
        bool reference = first == null || (AnimationJson.IsString(first) && !first.GetValue<string>().StartsWith('#'));
        if (reference)
        {
            // Reference curves have no number channels, hence 0.
            var curve = new AnimationCurve(path, property, 0);
            var assetType = PropertyBindings.ReferenceTypeOf(property);
            // Each path is loaded once per curve, so keys that return to the same picture share
            // one asset object.
            var cache = new Dictionary<string, object?>();
            for (int i = 0; i < parsed.Count; i++)
            {
                var kw = $"{where}.keys[{i}]";
                var v = parsed[i].value;
                // A null key is stored as a key with no asset, and needs no source.
                if (v == null) { curve.AddReferenceKey(parsed[i].time, null); continue; }
                var assetPath = AnimationJson.String(v, file, kw);
                if (!cache.TryGetValue(assetPath, out var asset))
                {
                    if (source == null) throw AnimationJson.Fail(file, kw, $"\"{assetPath}\": no source to load assets from");
                    // Other exceptions from loading are turned into an error naming the key and
                    // path; an InvalidDataException passes through unchanged.
                    try { asset = AnimationJson.LoadRelative(assetType, source, folder, assetPath); }
                    catch (Exception e) when (e is not InvalidDataException) { throw AnimationJson.Fail(file, kw, $"\"{assetPath}\": {Safe.Unwrap(e).Message}"); }
                    // Fails before the cache is written, so the cache holds only assets that were
                    // found.
                    if (asset == null) throw AnimationJson.Fail(file, kw, $"{assetType.Name} \"{assetPath}\" not found in {source.Name}");
                    cache[assetPath] = asset;
                }
                curve.AddReferenceKey(parsed[i].time, asset);
            }
            return curve;
        }

        // The first key fixes the channel count: true or 0.5 gives 1, [1, 1] gives 2, and a colour
        // gives 4 even when written without alpha.
        int channels = Numbers(first, file, $"{where}.keys[0]", out _).Length;
        var result = new AnimationCurve(path, property, channels);
        for (int i = 0; i < parsed.Count; i++)
        {
            var kw = $"{where}.keys[{i}]";
            var (time, value, m, inT, outT) = parsed[i];
            var numbers = Numbers(value, file, kw, out bool stepped);
            if (numbers.Length != channels) throw AnimationJson.Fail(file, kw, $"expected {channels} numbers like the first key");
            // True/false values have nothing in between, so they step whatever mode the key or
            // curve asks for.
            if (stepped) m = KeyMode.Constant;
            // One tangent is enough to take this path; the side that was not given is passed as
            // null.
            if (inT != null || outT != null)
                result.AddKey(time, numbers, Tangent(inT, channels, file, kw), Tangent(outT, channels, file, kw));
            else
                result.AddKey(time, m, numbers);
        }
        return result;
    }

    /// <summary>
    /// Null stays null. A single number serves every channel, so 0.5 on a curve of two channels
    /// becomes [0.5, 0.5]; an array must match the channel count.
    /// </summary>
    static float[]? Tangent(JsonNode? v, int channels, string file, string where)
    {
        if (v == null) return null;
        if (AnimationJson.IsNumber(v)) return Enumerable.Repeat(AnimationJson.Float(v, file, where), channels).ToArray();
        var t = Numbers(v, file, where, out _);
        if (t.Length != channels) throw AnimationJson.Fail(file, where, $"expected {channels} tangents");
        return t;
    }

    /// <summary>
    /// Turns one key value into its channel numbers. Only true/false, read as 1 and 0, sets
    /// stepped.
    /// </summary>
    static float[] Numbers(JsonNode? v, string file, string where, out bool stepped)
    {
        stepped = false;
        if (AnimationJson.IsBool(v)) { stepped = true; return new[] { v.GetValue<bool>() ? 1f : 0f }; }
        if (AnimationJson.IsNumber(v)) return new[] { AnimationJson.Float(v, file, where) };
        if (AnimationJson.IsString(v))
        {
            // A string in a number curve can only be a colour, so an asset path after a numeric
            // first key fails here.
            var s = v.GetValue<string>();
            if (Color.TryParseHex(s, out var c)) return new[] { c.r, c.g, c.b, c.a };
            throw AnimationJson.Fail(file, where, $"\"{s}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (v is JsonArray a)
        {
            if (a.Count < 1 || a.Count > 4) throw AnimationJson.Fail(file, where, "a value has 1 to 4 numbers");
            var f = new float[a.Count];
            for (int i = 0; i < a.Count; i++) f[i] = AnimationJson.Float(a[i], file, where);
            return f;
        }
        // A null value ends here too, which is why null keys work only in reference curves.
        throw AnimationJson.Fail(file, where, $"cannot read a key value from {v?.ToJsonString() ?? "null"}");
    }

    static KeyMode ReadMode(JsonNode? v, string file, string where)
    {
        var s = AnimationJson.String(v, file, where);
        // Case does not matter, and "step" is accepted as another word for "constant".
        return s.ToLowerInvariant() switch
        {
            "linear" => KeyMode.Linear,
            "constant" or "step" => KeyMode.Constant,
            "smooth" => KeyMode.Smooth,
            _ => throw AnimationJson.Fail(file, where, $"\"{s}\" is not a key mode (linear, constant, smooth)"),
        };
    }

    public override string ToString() => $"{Name} ({Length} s{(Loop ? ", loop" : "")})";
}
