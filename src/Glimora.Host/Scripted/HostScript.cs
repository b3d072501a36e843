using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimora.Host;

/// <summary>One message the host sends: a string to an operation of a named scene object.</summary>
public sealed record ScriptedMessage(string Object, string Operation, string Text)
{
    /// <summary>Parses "OBJECT.OPERATION=TEXT" (the text may be empty or hold further '=' and '.').</summary>
    public static bool TryParse(string? spec, [NotNullWhen(true)] out ScriptedMessage? message)
    {
        message = null;
        if (string.IsNullOrEmpty(spec)) return false;
        int eq = spec.IndexOf('=');
        var target = eq < 0 ? spec : spec[..eq];
        int dot = target.LastIndexOf('.');
        if (dot <= 0 || dot == target.Length - 1) return false;
        message = new ScriptedMessage(target[..dot], target[(dot + 1)..], eq < 0 ? "" : spec[(eq + 1)..]);
        return true;
    }

    /// <summary>The text with "{1}", "{2}" … replaced by the call's arguments after the activity.</summary>
    public string TextFor(HostCall call)
    {
        var t = Text ?? "";
        if (call == null || !t.Contains('{')) return t;
        for (int i = call.Args.Length - 1; i >= 1; i--) t = t.Replace("{" + i + "}", call.Args[i]?.ToString() ?? "");
        return t;
    }
}

/// <summary>Messages sent in answer to one host call (".QV_EditTextActivity.Call" …).</summary>
public sealed record ScriptedReply(string Suffix, string Method, IReadOnlyList<ScriptedMessage> Send);

/// <summary>
/// What the scripted host answers: whether the user gives consent, the media library's status, the
/// messages sent once the host's home screen is shown, and answers to further calls. Read from a JSON
/// file and/or the command line.
/// </summary>
public sealed class HostScript
{
    /// <summary>False: the user never accepts; the app stays at the consent gate.</summary>
    public bool Consent = true;

    /// <summary>Sent as FFMpegStatus after start-up; null: "ok" when ffmpeg is found, else "missing".</summary>
    public string? FfmpegStatus;

    /// <summary>Sent, in order, the first time the host's home screen is shown.</summary>
    public readonly List<ScriptedMessage> Home = new();

    /// <summary>Answers to other calls, by class suffix and method.</summary>
    public readonly List<ScriptedReply> Replies = new();

    /// <summary>
    /// The photos the user picks when the app asks for photos ("ImageSelection", unless a reply above answers
    /// it): the host fetches the theme's music and background video and hands them over with the photos.
    /// </summary>
    public readonly List<string> Photos = new();

    /// <summary>A music file the user chose instead of the theme's own (null: the theme's music, downloaded).</summary>
    public string? Music;

    /// <summary>Where downloaded music and videos are kept (null: the user's cache folder, as the desktop host).</summary>
    public string? CacheFolder;

    /// <summary>
    /// True: the host adds the sound to a card's mute recording itself ("AddSound": the music muxed in, the
    /// progress and the final path reported), as the desktop host does.
    /// </summary>
    public bool AddsSound;

    /// <summary>Where the host writes the videos it finishes (null: the gallery folder).</summary>
    public string? VideosFolder;

    public const string Usage = """
        scripted host:
          --host-script FILE        answers from a JSON file: {"consent":true,"ffmpeg":"ok",
                                    "home":[{"object":"O","operation":"Op","text":"T"}],
                                    "replies":[{"call":".Suffix.Method","send":[…]}]}
          --no-consent              the user never accepts the consent step
          --ffmpeg-status TEXT      what the host reports for its media library
          --send OBJECT.OP=TEXT     a message sent when the home screen is first shown (repeatable)
          --photo FILE              a photo the user picks when the app asks for photos (repeatable, in order);
                                    the theme's music and background video go with them (JSON: "photos":[…],
                                    "music":"FILE" for other music, "cache":"DIR" for the downloads;
                                    "sound":true adds the sound to a card's recording, into "videos":"DIR")
        """;

    /// <summary>
    /// Reads the scripted-host options out of <paramref name="args"/>; the others are left in
    /// <paramref name="rest"/>. Null with <paramref name="error"/> set on a bad option.
    /// </summary>
    public static HostScript? FromArgs(IEnumerable<string>? args, out List<string> rest, out string? error)
    {
        var script = new HostScript();
        rest = new List<string>();
        error = null;
        var list = args?.ToList() ?? new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            string? Next() => i + 1 < list.Count ? list[++i] : null;
            switch (a)
            {
                case "--host-script":
                {
                    var file = Next();
                    if (file == null) { error = "--host-script needs a file"; return null; }
                    if (!script.LoadFile(file, out error)) return null;
                    break;
                }
                case "--no-consent": script.Consent = false; break;
                case "--photo":
                {
                    var file = Next();
                    if (file == null) { error = "--photo needs a file"; return null; }
                    script.Photos.Add(file);
                    break;
                }
                case "--ffmpeg-status":
                    script.FfmpegStatus = Next();
                    if (script.FfmpegStatus == null) { error = "--ffmpeg-status needs a value"; return null; }
                    break;
                case "--send":
                {
                    var spec = Next();
                    if (!ScriptedMessage.TryParse(spec, out var m)) { error = $"--send needs OBJECT.OPERATION=TEXT, not '{spec}'"; return null; }
                    script.Home.Add(m);
                    break;
                }
                default: rest.Add(a); break;
            }
        }
        return script;
    }

    /// <summary>Adds what a JSON script file says. False (with a reason naming the file) when it cannot be read.</summary>
    public bool LoadFile(string path, out string? error)
    {
        error = null;
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"host script '{path}': {e.Message}";
            return false;
        }
        if (!LoadJson(json, out var why)) { error = $"host script '{path}': {why}"; return false; }
        return true;
    }

    /// <summary>Adds what a JSON script says. False with a reason when it is not of the documented form.</summary>
    public bool LoadJson(string json, out string? error)
    {
        error = null;
        JsonNode? doc;
        try { doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { error = "not valid JSON: " + e.Message; return false; }
        if (doc is not JsonObject o) { error = "the script must be a JSON object"; return false; }
        try
        {
            foreach (var (key, value) in o)
            {
                switch (key)
                {
                    case "consent": Consent = value?.GetValue<bool>() ?? true; break;
                    case "ffmpeg": FfmpegStatus = value?.GetValue<string>(); break;
                    case "home": Home.AddRange(ReadMessages(value, "home")); break;
                    case "photos":
                        if (value is not JsonArray photos) throw new FormatException("\"photos\" must be an array of file paths");
                        Photos.AddRange(photos.Select(ph => ph?.GetValue<string>() ?? throw new FormatException("a photo path is null")));
                        break;
                    case "music": Music = value?.GetValue<string>(); break;
                    case "cache": CacheFolder = value?.GetValue<string>(); break;
                    case "sound": AddsSound = value?.GetValue<bool>() ?? false; break;
                    case "videos": VideosFolder = value?.GetValue<string>(); break;
                    case "replies":
                        if (value is not JsonArray arr) throw new FormatException("\"replies\" must be an array");
                        foreach (var r in arr)
                        {
                            var call = r?["call"]?.GetValue<string>();
                            int dot = call?.LastIndexOf('.') ?? -1;
                            if (r == null || call == null || dot <= 0) throw new FormatException($"reply \"call\" must look like \".Suffix.Method\", not '{call}'");
                            Replies.Add(new ScriptedReply(call[..dot], call[(dot + 1)..], ReadMessages(r["send"], call)));
                        }
                        break;
                    default:
                        if (!key.StartsWith('_')) throw new FormatException($"unknown member \"{key}\"");
                        break;
                }
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
        {
            error = e.Message;
            return false;
        }
        return true;
    }

    static List<ScriptedMessage> ReadMessages(JsonNode? node, string where)
    {
        if (node is not JsonArray arr) throw new FormatException($"\"{where}\" must be an array of messages");
        var list = new List<ScriptedMessage>();
        foreach (var m in arr)
        {
            var obj = m?["object"]?.GetValue<string>();
            var op = m?["operation"]?.GetValue<string>();
            if (string.IsNullOrEmpty(obj) || string.IsNullOrEmpty(op))
                throw new FormatException($"a message in \"{where}\" needs \"object\" and \"operation\"");
            list.Add(new ScriptedMessage(obj, op, m?["text"]?.GetValue<string>() ?? ""));
        }
        return list;
    }
}
