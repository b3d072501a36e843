using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimora.Engine;

/// <summary>
/// The persistent key-value store: one JSON file in the user's config folder. Every change is written at
/// once to a temporary file which then replaces the store by rename, so a crash leaves either the old or
/// the new store, never a torn one.
/// </summary>
public static class Prefs
{
    static readonly object Gate = new();
    static Dictionary<string, JsonNode?>? values;
    static string? filePath;

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the store.</summary>
    internal static Action? BeforeRename;

    public static string DefaultPath
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(root, "glimora", "prefs.json");
        }
    }

    /// <summary>Where the store lives (null: the default again). Setting it drops what was read before.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string FilePath
    {
        get { lock (Gate) return filePath ??= Environment.GetEnvironmentVariable("GLIMORA_PREFS") is { Length: > 0 } p ? p : DefaultPath; }
        set { lock (Gate) { filePath = value; values = null; } }
    }

    static Dictionary<string, JsonNode?> Values
    {
        get
        {
            if (values != null) return values;
            values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            var path = FilePath;
            try
            {
                if (File.Exists(path))
                {
                    if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o)
                        foreach (var (k, v) in o) values[k] = v?.DeepClone();
                }
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Log.Error($"preferences at '{path}' could not be read ({e.Message}); starting empty");
            }
            return values;
        }
    }

    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public static string GetString(string key, string fallback = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is JsonValue jv ? jv.ToString() : fallback;
    }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv &&
                   int.TryParse(jv.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;
    }

    public static float GetFloat(string key, float fallback = 0)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv &&
                   float.TryParse(jv.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;
    }

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (Values.Remove(key)) Save(); }
    }

    public static void DeleteAll()
    {
        lock (Gate) { Values.Clear(); Save(); }
    }

    static void Set(string key, JsonNode value)
    {
        lock (Gate) { Values[key] = value; Save(); }
    }

    /// <summary>Writes the store. Failures are logged; the values stay in memory.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            var path = FilePath;
            var tmp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
                var o = new JsonObject();
                foreach (var (k, v) in Values) o[k] = v?.DeepClone();
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    JsonSerializer.Serialize(fs, o, new JsonSerializerOptions { WriteIndented = true });
                    fs.Flush(flushToDisk: true);
                }
                BeforeRename?.Invoke();
                File.Move(tmp, path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"preferences could not be saved to '{path}': {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Forgets what was read, so the next read comes from the file.</summary>
    public static void Reload() { lock (Gate) values = null; }
}
