using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimora.Engine;

/// <summary>
/// Remote configuration read from the theme server's `/config` (a flat JSON object of strings).
/// Until a fetch has succeeded, and for keys the server does not have, values read "Default".
/// Fetching never throws; the outcome is in <see cref="IsDone"/>, <see cref="Succeeded"/> and <see cref="Error"/>.
/// </summary>
public static class RemoteConfig
{
    public const string DefaultValue = "Default";
    const int MaxReplyBytes = 256 * 1024;

    static readonly object Gate = new();
    static volatile Dictionary<string, string> values = new();
    static Task<bool>? current;

    /// <summary>Base address of the theme server (the configuration is at ADDRESS/config), or the full
    /// address of a configuration document ending in ".json" or "/config".</summary>
    public static string? ServerAddress { get; set; }

    /// <summary>Time allowed for one fetch, connection included.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>True once the last started fetch has finished, successfully or not.</summary>
    public static bool IsDone => current?.IsCompleted ?? false;

    /// <summary>True when the last finished fetch stored values from the server.</summary>
    public static bool Succeeded { get; private set; }

    /// <summary>Why the last fetch failed, or null.</summary>
    public static string? Error { get; private set; }

    /// <summary>Where failures are reported; the engine log unless replaced.</summary>
    public static Action<string> LogWarning { get; set; } = Log.Warning;

    /// <summary>The address the fetch reads, made from <see cref="ServerAddress"/>.</summary>
    public static string? ConfigAddress
    {
        get
        {
            var a = ServerAddress?.Trim();
            if (string.IsNullOrEmpty(a)) return null;
            if (a.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || a.EndsWith("/config", StringComparison.Ordinal)) return a;
            return a.TrimEnd('/') + "/config";
        }
    }

    /// <summary>Starts a fetch (or returns the one already running). The task's result tells whether
    /// values were stored; it never faults.</summary>
    public static Task<bool> FetchAsync()
    {
        lock (Gate)
        {
            if (current != null && !current.IsCompleted) return current;
            current = FetchCore(ConfigAddress, Timeout);
            return current;
        }
    }

    /// <summary>The fetch as an operation a routine can wait on; its result tells whether values were stored.</summary>
    public static AsyncOperation<bool> Fetch() => AsyncOperation<bool>.FromTask(FetchAsync());

    /// <summary>The value under <paramref name="key"/>, or "Default" when there is none.</summary>
    public static string GetString(string key)
    {
        if (key == null) return DefaultValue;
        return values.TryGetValue(key, out var v) && v != null ? v : DefaultValue;
    }

    /// <summary>A snapshot of every stored value.</summary>
    public static IReadOnlyDictionary<string, string> All => values;

    /// <summary>Forgets fetched values and the fetch state (tests, or a change of server).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            values = new Dictionary<string, string>();
            current = null;
            Succeeded = false;
            Error = null;
        }
    }

    static async Task<bool> FetchCore(string? address, TimeSpan timeout)
    {
        await Task.Yield();
        if (address == null) return Fail("no configuration server is set");
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            return Fail($"bad configuration address '{address}'");
        try
        {
            // Through the client every other request of the process uses: the configuration is a run's first
            // request, so what it starts (the connection, the client's code compiled on first use) serves the ones
            // after it instead of being started again by another client.
            var limits = HttpLimits.Json with { Headers = timeout, Total = timeout, Stall = timeout, MaxBytes = MaxReplyBytes };
            var answer = await BoundedHttp.GetAsync(uri.AbsoluteUri, limits).ConfigureAwait(false);
            if (JsonNode.Parse(answer.Body ?? Array.Empty<byte>()) is not JsonObject obj) return Fail("reply is not a JSON object");

            var fresh = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, node) in obj)
            {
                if (node is not JsonValue v) continue;
                var kind = v.GetValueKind();
                if (kind == JsonValueKind.String) fresh[key] = v.GetValue<string>();
                else if (kind == JsonValueKind.Number || kind == JsonValueKind.True || kind == JsonValueKind.False) fresh[key] = v.ToJsonString();
            }
            lock (Gate)
            {
                values = fresh;
                Succeeded = true;
                Error = null;
            }
            return true;
        }
        catch (HttpFailure f) when (f.Status is { } status && status is < 200 or > 299)
        {
            return Fail($"HTTP {status} from {address}");
        }
        catch (Exception e) when (e is OperationCanceledException || e is HttpFailure { TimedOut: true })
        {
            return Fail($"no answer from {address} within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpFailure f) when (f.TooLarge)
        {
            return Fail("reply too large");
        }
        catch (Exception e) when (e is IOException || e is JsonException)
        {
            return Fail($"{address}: {e.Message}");
        }
    }

    static bool Fail(string why)
    {
        lock (Gate)
        {
            Succeeded = false;
            Error = why;
        }
        // Values of an earlier successful fetch stay: a server that went away keeps the last good set.
        try { (LogWarning ?? Log.Warning)("Remote config: " + why); } catch { /* a broken sink must not break the fetch */ }
        return false;
    }
}
