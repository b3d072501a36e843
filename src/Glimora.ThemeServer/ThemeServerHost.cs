using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Glimora.ThemeServer;

/// <summary>
/// The server keeps this object, not a copy, and reads it during requests, so a value changed after
/// the start applies to later requests.
/// </summary>
public sealed class ThemeServerOptions
{
    /// <summary>Address put in front of relative content addresses; by default the bound address
    /// (or, when bound to every interface, the host the client asked for).</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>Where diagnostics go (catalogue errors, start and stop); null drops them.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Log each request line (standalone use).</summary>
    public bool LogRequests { get; set; }
}

/// <summary>
/// The theme server over a content folder, embeddable in-process:
///   GET /config                                   remote configuration {"Category","Home","Preview","Theme"}
///   GET /api/categories/{app}                     {"data":[categories]}
///   GET /api/themes/{app}/{category}/{page}       array of at most 6 theme records (page from 1)
///   GET /api/theme/{app}/{category}/{theme}       theme description: array with the theme's record
///   GET /files/**                                 static files under content/files, with ranges
/// Anything else is a JSON 404.
/// </summary>
public sealed class ThemeServerHost : IAsyncDisposable
{
    public const string DefaultUrls = "http://127.0.0.1:0";

    readonly WebApplication app;
    readonly ThemeCatalogue catalogue;
    readonly ContentFiles files;
    readonly ThemeServerOptions options;
    readonly ConcurrentQueue<string> recent = new();
    long requestCount;
    int stopped;
    LoopbackListener? listener;

    public string ContentRoot { get; }
    /// <summary>The first bound address, without a trailing slash (the real port when bound to port 0).</summary>
    public string BaseUrl { get; private set; } = "";
    /// <summary>
    /// Empty until Started has run, because the real ports are known only once the server listens.
    /// </summary>
    public IReadOnlyList<string> BoundUrls { get; private set; } = Array.Empty<string>();
    /// <summary>Requests received since start, any path, any outcome.</summary>
    public long RequestCount => Interlocked.Read(ref requestCount);

    /// <summary>Paths of the most recent requests (at most 1000), oldest first.</summary>
    public IReadOnlyList<string> RecentRequests => recent.ToArray();

    ThemeServerHost(WebApplication app, string contentRoot, ThemeServerOptions options)
    {
        this.app = app;
        this.options = options;
        ContentRoot = contentRoot;
        catalogue = new ThemeCatalogue(contentRoot);
        // Rooted one level below the content folder, so the catalogue folder beside it is not
        // reachable under /files/.
        files = new ContentFiles(Path.Combine(contentRoot, "files"));
    }

    public static async Task<ThemeServerHost> StartAsync(string contentRoot, string urls = DefaultUrls, ThemeServerOptions? options = null)
    {
        var host = Build(contentRoot, urls, null, options);
        await host.app.StartAsync().ConfigureAwait(false);
        host.Started();
        return host;
    }

    /// <summary>Starts the server and returns once it listens (for callers with no async flow, such as a window's start-up).</summary>
    public static ThemeServerHost Start(string contentRoot, string urls = DefaultUrls, ThemeServerOptions? options = null)
    {
        var host = Build(contentRoot, urls, null, options);
        host.app.Start();
        host.Started();
        return host;
    }

    /// <summary>
    /// Starts the server on a socket that already listens (requests sent to it meanwhile are answered once the
    /// server is up) and returns once it serves. The server closes the socket when it stops (or fails to start).
    /// </summary>
    public static ThemeServerHost Start(string contentRoot, LoopbackListener listener, ThemeServerOptions? options = null)
    {
        var host = Build(contentRoot, null, listener, options);
        host.listener = listener;
        try { host.app.Start(); }
        catch
        {
            listener.Dispose();
            throw;
        }
        host.Started(listener.Url);
        return host;
    }

    static ThemeServerHost Build(string contentRoot, string? urls, LoopbackListener? listener, ThemeServerOptions? options)
    {
        if (string.IsNullOrWhiteSpace(contentRoot)) throw new ArgumentException("content root is required", nameof(contentRoot));
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder not found: {root}");
        options ??= new ThemeServerOptions();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = root,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = StopTimeout);
        // The server lives inside the app or the render command, which stop on SIGTERM and Ctrl+C themselves:
        // the host's console lifetime would take those signals and stop only the server.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, NoSignalLifetime>();
        ulong? handle = listener?.HandOver();
        if (handle == null) builder.WebHost.UseUrls(string.IsNullOrWhiteSpace(urls) ? DefaultUrls : urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (handle is { } h) k.ListenHandle(h);
            k.AddServerHeader = false;
            // The server only answers GETs: keep everything a client can send small.
            k.Limits.MaxRequestBodySize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 64;
            k.Limits.MaxConcurrentConnections = 512;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
        });

        var host = new ThemeServerHost(builder.Build(), root, options);
        host.Map();
        return host;
    }

    void Started(string? listening = null)
    {
        if (listening != null)
        {
            // A socket handed over is reported by its handle, not its address: the listener knows that.
            BoundUrls = new[] { listening };
            BaseUrl = listening;
            Say($"theme server on {listening} serving {ContentRoot}");
            return;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
                        ?? (ICollection<string>)Array.Empty<string>();
        BoundUrls = addresses.Select(a => a.TrimEnd('/')).ToArray();
        BaseUrl = BoundUrls.FirstOrDefault() ?? "";
        Say($"theme server on {string.Join(", ", BoundUrls)} serving {ContentRoot}");
    }

    static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        try
        {
            using var cts = new CancellationTokenSource(StopTimeout);
            await app.StopAsync(cts.Token).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            listener?.Dispose();
        }
    }

    /// <summary>Stops the server (open requests get <see cref="StopTimeout"/> to end) and returns once it is down.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        try
        {
            app.Lifetime.StopApplication();
            app.WaitForShutdown(); // stops within the host's shutdown time-out
        }
        finally
        {
            ((IDisposable)app).Dispose();
            listener?.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>`server --content DIR --urls URLS [--public-url URL]`: runs until Ctrl+C or SIGTERM.</summary>
    public static async Task<int> RunStandaloneAsync(string[] args)
    {
        // Exit codes: 0 after help or a requested stop, 1 when the server cannot start, 2 for a
        // bad command line.
        string? content = null, urls = DefaultUrls, publicUrl = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the index past the value, so the loop does not read it as an option. With
            // "--content site --urls", content becomes "site" and urls becomes null, as nothing
            // follows.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                // The command's own name may still be among the arguments and is skipped.
                case "server": break;
                case "--content": content = Next(); break;
                case "--urls": urls = Next(); break;
                case "--public-url": publicUrl = Next(); break;
                case "-h": case "--help":
                    Console.WriteLine("usage: server --content DIR [--urls http://127.0.0.1:8080] [--public-url URL]");
                    return 0;
                default:
                    Console.Error.WriteLine($"server: unknown argument '{args[i]}'");
                    return 2;
            }
        }
        if (content == null) { Console.Error.WriteLine("server: --content DIR is required"); return 2; }
        // Starts as the default, so null can only mean that --urls came last without a value.
        if (urls == null) { Console.Error.WriteLine("server: --urls needs a value"); return 2; }

        ThemeServerHost host;
        try
        {
            host = await StartAsync(content, urls, new ThemeServerOptions
            {
                PublicBaseUrl = publicUrl,
                Log = line => Console.WriteLine(line),
                LogRequests = true,
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException || e is InvalidOperationException || e is ArgumentException || e is UriFormatException)
        {
            // A missing content folder lands here too, since DirectoryNotFoundException is an
            // IOException, as does a port already in use.
            Console.Error.WriteLine($"server: {e.Message}");
            return 1;
        }

        // Either signal completes this, and both may arrive, hence TrySetResult, which ignores the
        // second.
        var done = new TaskCompletionSource();
        // Cancelling the default action keeps the process alive long enough for StopAsync below.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; done.TrySetResult(); };
        Console.CancelKeyPress += onCancel;
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; done.TrySetResult(); });
        Console.WriteLine($"Theme server listening on {host.BaseUrl}  (Ctrl+C stops it)");
        await done.Task.ConfigureAwait(false);
        // From here a second Ctrl+C has its default effect and ends a stop that takes too long.
        Console.CancelKeyPress -= onCancel;
        await host.StopAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Called from parallel requests, so the sink must cope with overlapping calls.
    /// </summary>
    void Say(string line)
    {
        try { options.Log?.Invoke(line); } catch { /* a failing log sink must not fail a request */ }
    }

    void Map()
    {
        // Wraps the route handlers, so they can let read errors escape and leave the answer to the
        // catch below.
        app.Use(async (ctx, next) =>
        {
            Interlocked.Increment(ref requestCount);
            recent.Enqueue(ctx.Request.Path.Value ?? "");
            while (recent.Count > 1000) recent.TryDequeue(out _);
            // Refused methods return here: they are counted and remembered, but do not reach the
            // request log line.
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
            {
                await WriteError(ctx, StatusCodes.Status405MethodNotAllowed, "Only GET and HEAD are served");
                return;
            }
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (e is IOException || e is InvalidDataException || e is JsonException || e is UnauthorizedAccessException)
            {
                // The log gets the precise cause, such as a missing categories.json; the client
                // gets only a general message.
                Say($"theme server: {ctx.Request.Path}: {e.Message}");
                // Once the headers are sent the status can no longer change, so a failure halfway
                // through a file is only logged.
                if (!ctx.Response.HasStarted)
                    await WriteError(ctx, StatusCodes.Status500InternalServerError, "The catalogue could not be read");
            }
            // Comes after the handler so that the status is the final one, a 500 from the catch
            // included.
            if (options.LogRequests) Say($"{ctx.Request.Method} {ctx.Request.Path} {ctx.Response.StatusCode}");
        });

        app.MapGet("/", () => Json(new JsonObject { ["name"] = "Glimora theme server", ["config"] = "/config" }));

        app.MapGet("/config", (HttpContext ctx) => Json(catalogue.Config(PublicBase(ctx))));

        app.MapGet("/api/categories/{app}", (HttpContext ctx, string app) =>
        {
            var data = new JsonArray();
            var baseUrl = PublicBase(ctx);
            // Publish returns a deep copy, which matters here: a JSON node can have only one
            // parent, and the loaded record already sits in the catalogue's array. An unknown
            // application gives an empty list, not a 404.
            foreach (var c in catalogue.CategoriesOf(app)) data.Add(ThemeCatalogue.Publish(c, baseUrl, members: ThemeCatalogue.CategoryAddressMembers));
            return Json(new JsonObject { ["data"] = data });
        });

        app.MapGet("/api/themes/{app}/{category}/{page}", (HttpContext ctx, string app, string category, string page) =>
        {
            // The page is taken as text so that a bad one gets this JSON error. NumberStyles.None
            // allows digits only: "+1", "1.5" and a number too big for an int fail to parse, and
            // "0" fails the range check.
            if (!int.TryParse(page, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 1)
                return Error(StatusCodes.Status400BadRequest, "The page must be a whole number from 1");
            // Null means an unknown category; a page past the end is an empty array. With 14
            // themes, page 3 holds two and page 4 none.
            var themes = catalogue.Page(app, category, n);
            if (themes == null) return Error(StatusCodes.Status404NotFound, "Unknown category");
            var baseUrl = PublicBase(ctx);
            // Sha256Of adds the content hash to bundle and music addresses. The first request for
            // a file reads it whole; later ones reuse the hash while its length and time stay the
            // same.
            return Json(new JsonArray(themes.Select(t => (JsonNode)ThemeCatalogue.Publish(t, baseUrl, files.Sha256Of)).ToArray()));
        });

        app.MapGet("/api/theme/{app}/{category}/{theme}", (HttpContext ctx, string app, string category, string theme) =>
        {
            // FindTheme returns null for an unknown category and an unknown theme alike, so the
            // category is checked first to tell them apart.
            if (catalogue.ThemesOf(app, category) == null) return Error(StatusCodes.Status404NotFound, "Unknown category");
            var record = catalogue.FindTheme(app, category, theme);
            if (record == null) return Error(StatusCodes.Status404NotFound, "Unknown theme");
            return Json(new JsonArray(ThemeCatalogue.Publish(record, PublicBase(ctx), files.Sha256Of)));
        });

        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".bundle"] = "application/zip";
        types.Mappings[".m4a"] = "audio/mp4";
        // HEAD is named because MapGet would match GET alone.
        app.MapMethods("/files/{**path}", new[] { HttpMethods.Get, HttpMethods.Head }, (HttpContext ctx) =>
        {
            // The decoded request path; Kestrel already drops dot segments, ContentFiles refuses what is left.
            var path = ctx.Request.Path.Value ?? "";
            // Cuts the prefix by length, since routes match whatever the letter case:
            // "/files/a/b.png" gives "a/b.png". The length check keeps Substring from failing on
            // "/files", which has no file part.
            var full = path.Length > "/files/".Length ? files.Resolve(path.Substring("/files/".Length)) : null;
            if (full == null) return Error(StatusCodes.Status404NotFound, "Not found");
            if (!types.TryGetContentType(full, out var type)) type = "application/octet-stream";
            var info = new FileInfo(full);
            // The tag joins length and write time in hexadecimal, so a 255-byte file's tag starts
            // with "ff-". A rebuilt file gets a new tag, and clients stop reusing their old copy
            // or resuming a partial one.
            return Results.File(full, type, lastModified: info.LastWriteTimeUtc,
                entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\""),
                enableRangeProcessing: true);
        });

        app.MapFallback(() => Error(StatusCodes.Status404NotFound, "Not found"));
    }

    /// <summary>
    /// Picks the base for addresses in answers, without a trailing slash: the configured one, then
    /// the bound one, then the client's host. A wildcard address cannot be used by a client, so it
    /// is only the last resort.
    /// </summary>
    string PublicBase(HttpContext ctx)
    {
        if (!string.IsNullOrEmpty(options.PublicBaseUrl)) return options.PublicBaseUrl.TrimEnd('/');
        if (Uri.TryCreate(BaseUrl, UriKind.Absolute, out var bound) && !IsWildcard(bound.Host)) return BaseUrl;
        // Bound to every interface: answer with the host the client used, if it is a plain host[:port].
        var host = ctx.Request.Host;
        // The Host header is the client's own text and ends up in the answer's addresses, so it
        // must parse as a host name or IP address. A request for box:8080 gets addresses on
        // box:8080.
        if (host.HasValue && Uri.CheckHostName(host.Host) != UriHostNameType.Unknown)
            return $"{ctx.Request.Scheme}://{host.ToUriComponent()}";
        return BaseUrl;
    }

    static bool IsWildcard(string host) =>
        host == "0.0.0.0" || host == "[::]" || host == "::" || host == "*" || host == "+";

    static IResult Json(JsonNode node) =>
        Results.Text(node.ToJsonString(), "application/json; charset=utf-8");

    static IResult Error(int status, string message) =>
        Results.Text(new JsonObject { ["error"] = message, ["status"] = status }.ToJsonString(), "application/json; charset=utf-8", statusCode: status);

    /// <summary>
    /// Used by the middleware, which writes to the response directly instead of returning a result.
    /// Keep its body the same shape as Error's, so clients read one error format.
    /// </summary>
    static Task WriteError(HttpContext ctx, int status, string message)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(new JsonObject { ["error"] = message, ["status"] = status }.ToJsonString());
    }
}

/// <summary>A host lifetime that leaves the process's signals to its owner.</summary>
sealed class NoSignalLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    /// <summary>
    /// Already complete, so the host starts without waiting; with no signals hooked, stopping is
    /// left to Stop and StopAsync.
    /// </summary>
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
