using System.Net;
using System.Net.Http;

namespace Glimora.Engine;

/// <summary>
/// The bounds of one HTTP request taken as a whole: the answer's headers must come within
/// <see cref="Headers"/>, the whole body within <see cref="Total"/> (counted from the start), the body may
/// never stand still longer than <see cref="Stall"/>, and every <see cref="RateWindow"/> must bring at least
/// <see cref="MinBytesPerWindow"/> bytes (a server that drips a byte a second fails in seconds, not in
/// hours). Bodies above <see cref="MaxBytes"/> are refused.
/// </summary>
public sealed record HttpLimits
{
    public TimeSpan Headers { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan Total { get; init; } = TimeSpan.FromSeconds(60);
    public TimeSpan Stall { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(5);
    public long MinBytesPerWindow { get; init; } = 4 * 1024;
    public long MaxBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>Catalogue and description JSON: small replies, quick answers.</summary>
    public static HttpLimits Json => Defaults with { Total = TimeSpan.FromSeconds(30), MaxBytes = 4 << 20 };

    /// <summary>The limits every request starts from (tests shorten them).</summary>
    public static HttpLimits Defaults { get; set; } = new();
}

/// <summary>A request that did not give a usable answer: the message is fit to show; <see cref="Status"/> is the HTTP status when there was one.</summary>
public sealed class HttpFailure : IOException
{
    public int? Status { get; }
    public bool TimedOut { get; }
    /// <summary>The answer was larger than the request's bound (declared so, or found so while it came).</summary>
    public bool TooLarge { get; }
    public HttpFailure(string message, int? status = null, bool timedOut = false, Exception? inner = null, bool tooLarge = false) : base(message, inner)
    {
        Status = status;
        TimedOut = timedOut;
        TooLarge = tooLarge;
    }
}

/// <summary>A successful answer: its status, declared type and length, and the body (in memory, or written to the caller's stream).</summary>
public sealed record HttpAnswer(int Status, string? ContentType, long? DeclaredLength, byte[]? Body, long BodyLength);

/// <summary>
/// GET requests bounded as a whole (<see cref="HttpLimits"/>), for the app, the host and the render command
/// alike. A failure is an <see cref="HttpFailure"/> with a plain message; nothing waits without a bound.
/// </summary>
public static class BoundedHttp
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    public static bool IsWebAddress([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Fetches <paramref name="address"/> into memory.</summary>
    public static Task<HttpAnswer> GetAsync(string address, HttpLimits? limits = null, CancellationToken cancel = default, Action<long, long?>? progress = null) =>
        GetCore(address, limits ?? HttpLimits.Defaults, null, cancel, progress);

    /// <summary>
    /// Fetches <paramref name="address"/> into memory for a caller that needs the answer before it goes on (the
    /// render command's checks before its frame loop). The wait is bounded by the limits: it ends when the request does.
    /// </summary>
    public static HttpAnswer Get(string address, HttpLimits? limits = null, CancellationToken cancel = default)
    {
        var bounds = limits ?? HttpLimits.Defaults;
        HttpAnswer? answer = null;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _ = Task.Run(async () =>
        {
            try { answer = await GetCore(address, bounds, null, cancel, null).ConfigureAwait(false); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, CancellationToken.None);
        if (!done.Wait(bounds.Total + bounds.Headers + TimeSpan.FromSeconds(5)))
            throw new HttpFailure($"no complete answer from {address} within {Seconds(bounds.Total)}", timedOut: true);
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return answer ?? throw new HttpFailure($"no answer from {address}");
    }

    /// <summary>Fetches <paramref name="address"/> into <paramref name="sink"/> (the answer's Body is then null).</summary>
    public static Task<HttpAnswer> GetToAsync(string address, Stream sink, HttpLimits? limits = null, CancellationToken cancel = default, Action<long, long?>? progress = null) =>
        GetCore(address, limits ?? HttpLimits.Defaults, sink ?? throw new ArgumentNullException(nameof(sink)), cancel, progress);

    static async Task<HttpAnswer> GetCore(string address, HttpLimits limits, Stream? sink, CancellationToken cancel, Action<long, long?>? progress)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HttpFailure($"'{address}' is not a web address");
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        whole.CancelAfter(limits.Total);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string where = uri.Authority;
        HttpResponseMessage response;
        using (var headers = CancellationTokenSource.CreateLinkedTokenSource(whole.Token))
        {
            headers.CancelAfter(limits.Headers);
            try
            {
                response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new HttpFailure($"{where} gave no answer within {Seconds(clock.Elapsed < limits.Total ? limits.Headers : limits.Total)}", timedOut: true);
            }
            catch (HttpRequestException e)
            {
                throw new HttpFailure($"cannot connect to {where}: {e.InnerException?.Message ?? e.Message}", inner: e);
            }
        }
        using (response)
        {
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) throw new HttpFailure($"HTTP {status} {response.ReasonPhrase} from {where}", status);
            long? declared = response.Content.Headers.ContentLength;
            if (declared > limits.MaxBytes) throw new HttpFailure($"the answer from {where} is too large ({declared / (1 << 20)} MB)", status, tooLarge: true);
            MemoryStream? memory = null;
            Stream target = sink ?? (memory = new MemoryStream(declared is > 0 and < 64 << 20 ? (int)declared.Value : 0));
            long got = 0;
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(whole.Token).ConfigureAwait(false);
                var chunk = new byte[81920];
                var window = System.Diagnostics.Stopwatch.StartNew();
                long windowBytes = 0;
                while (true)
                {
                    int n;
                    using (var read = CancellationTokenSource.CreateLinkedTokenSource(whole.Token))
                    {
                        read.CancelAfter(limits.Stall);
                        try { n = await body.ReadAsync(chunk, read.Token).ConfigureAwait(false); }
                        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                        {
                            throw whole.IsCancellationRequested
                                ? new HttpFailure($"the answer from {where} did not arrive within {Seconds(limits.Total)}", status, timedOut: true)
                                : new HttpFailure($"the answer from {where} stopped coming ({got} bytes, then nothing for {Seconds(limits.Stall)})", status, timedOut: true);
                        }
                    }
                    if (n == 0) break;
                    got += n;
                    if (got > limits.MaxBytes) throw new HttpFailure($"the answer from {where} is too large", status, tooLarge: true);
                    await target.WriteAsync(chunk.AsMemory(0, n), whole.Token).ConfigureAwait(false);
                    progress?.Invoke(got, declared);
                    windowBytes += n;
                    if (window.Elapsed >= limits.RateWindow)
                    {
                        if (windowBytes < limits.MinBytesPerWindow)
                            throw new HttpFailure($"the answer from {where} comes too slowly ({windowBytes} bytes in {Seconds(window.Elapsed)})", status, timedOut: true);
                        window.Restart();
                        windowBytes = 0;
                    }
                }
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new HttpFailure($"the answer from {where} did not arrive within {Seconds(limits.Total)}", status, timedOut: true);
            }
            catch (HttpIOException e)
            {
                throw new HttpFailure($"the answer from {where} was cut short after {got} bytes: {e.Message}", status, inner: e);
            }
            catch (IOException e) when (e is not HttpFailure)
            {
                throw new HttpFailure($"the answer from {where} was cut short after {got} bytes: {e.Message}", status, inner: e);
            }
            catch (HttpRequestException e)
            {
                throw new HttpFailure($"the answer from {where} was cut short after {got} bytes: {e.Message}", status, inner: e);
            }
            // A connection that closed early is a short body, not an answer.
            if (declared.HasValue && got != declared.Value && response.Content.Headers.ContentEncoding.Count == 0)
                throw new HttpFailure($"the answer from {where} was cut short ({got} of {declared} bytes)", status);
            return new HttpAnswer(status, response.Content.Headers.ContentType?.MediaType, declared, memory?.ToArray(), got);
        }
    }

    static string Seconds(TimeSpan t) => $"{t.TotalSeconds:0.#} s";
}
