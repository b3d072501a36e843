/*
 * Serves a small theme catalogue over HTTP so that tests can run the host without a real server.
 * The constructor finds a free port and starts a background loop, which answers one request at a
 * time until Dispose stops the listener. Tests add themes and files through Theme and File; the
 * loop looks them up when a request arrives, so they may be added after the server has started.
 * Asked lets a test check how often a path was fetched.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Glimora.Host.Tests;

/// <summary>
/// A theme server on loopback for the host's tests: its configuration, one category "1" whose page holds
/// the given theme records (addresses relative to the server, as the real one writes them absolute), the
/// descriptions, and files by path. It counts the requests for each path.
/// </summary>
public sealed class FakeThemeServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly ConcurrentDictionary<string, byte[]> files = new();
    readonly List<JsonObject> themes = new();
    /// <summary>
    /// Keys are paths without the leading slash, and requests that end in 404 are counted too.
    /// </summary>
    public readonly ConcurrentDictionary<string, int> Asked = new();
    public string BaseUrl { get; }

    public FakeThemeServer()
    {
        // Another process can take the port between FreePort and Start, so a failed start is tried
        // again with a new port. Attempts 0 to 4 are retried; a failure on attempt 5 reaches the
        // test.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            BaseUrl = $"http://127.0.0.1:{port}";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl + "/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    /// <summary>A loopback port nothing listens on now.</summary>
    public static int FreePort()
    {
        // Port 0 asks the system to pick a free port, which is read back before the listener is
        // closed.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>A theme of category 1: bundle files/bundles/KEY.bundle, music files/music/MUSIC, video files/videos/KEY.mp4 (when given).</summary>
    public void Theme(string id, string music, int photos, int width, int height, string kind, string template = null, bool video = true)
    {
        // The key joins category and id: id "7" gives "1_7", and so files/bundles/1_7.bundle. Only
        // the addresses are recorded here; the bytes must be added with File or the download gets
        // a 404.
        var key = "1_" + id;
        themes.Add(new JsonObject
        {
            ["theme_id"] = id, ["theme_name"] = "Theme " + id,
            ["animation_file"] = Abs($"files/bundles/{key}.bundle"), ["animation_file_name"] = template ?? "Template" + id,
            ["video_type"] = kind, ["animation_sound_file"] = Abs("files/music/" + music), ["animation_sound_file_name"] = music,
            ["number_of_image"] = photos, ["image_width"] = width, ["image_height"] = height,
            ["background_video"] = video ? Abs($"files/videos/{key}.mp4") : null,
        });
    }

    public string Abs(string path) => BaseUrl + "/" + path;

    public void File(string path, byte[] bytes) => files[path] = bytes;

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            // Stopping the listener makes the pending wait throw, which is how the loop ends.
            try { c = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = c.Request.Url!.AbsolutePath.TrimStart('/');
            Asked.AddOrUpdate(path, 1, (_, n) => n + 1);
            // A body still null after the branches means 404. Only page 1 lists the themes; later
            // pages give an empty array, which is a 200.
            byte[] body = null;
            var b = BaseUrl;
            if (path == "config")
                body = Json(new JsonObject { ["Category"] = b + "/api/categories", ["Theme"] = b + "/api/themes", ["Preview"] = b + "/api/theme", ["Home"] = b + "/" });
            else if (path == "api/categories/99")
                body = Json(new JsonObject { ["data"] = new JsonArray(new JsonObject { ["application_id"] = "99", ["id"] = "1", ["category_name"] = "Birthday" }) });
            else if (path == "api/themes/99/1/1")
                body = Json(new JsonArray(themes.Select(t => (JsonNode)t.DeepClone()).ToArray()));
            else if (path.StartsWith("api/themes/99/1/"))
                body = Json(new JsonArray());
            else if (path.StartsWith("api/theme/99/1/"))
            {
                // The id is whatever follows the last slash. The record is cloned because a JSON
                // node can have only one parent, and the stored one must serve later requests.
                var t = themes.FirstOrDefault(x => x["theme_id"]!.GetValue<string>() == path[(path.LastIndexOf('/') + 1)..]);
                if (t != null) body = Json(new JsonArray(t.DeepClone()));
            }
            else files.TryGetValue(path, out body);
            c.Response.StatusCode = body == null ? 404 : 200;
            if (body != null) await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        }
    }

    static byte[] Json(JsonNode n) => Encoding.UTF8.GetBytes(n.ToJsonString());

    public void Dispose()
    {
        // An error from Stop is swallowed so that Close still runs.
        try { listener.Stop(); } catch (Exception) { }
        listener.Close();
    }
}
