namespace Glimora.Engine;

public enum WebRequestKind { Text, Bytes, Texture, AudioClip }

/// <summary>
/// Fetches a plain file path, a "file:///" address or an "http(s)://" address on a worker and gives text,
/// bytes, a texture or an audio clip. Failures (missing file, refused connection, time-out, HTTP error,
/// bad data) end the request with <see cref="AsyncOperation.Error"/>; nothing is thrown. A request for a
/// missing local file or an address it cannot handle reports its error at once, on creation.
/// Routines wait on it like any async operation; <see cref="AsyncOperation.Completed"/> runs on the main thread.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    /// <summary>Seconds before a request gives up (connection and transfer together).</summary>
    public static double DefaultTimeout { get; set; } = 30;
    /// <summary>Largest body accepted.</summary>
    public static long MaxBytes { get; set; } = 512L * 1024 * 1024;

    readonly CancellationTokenSource cancel = new();
    volatile bool abortedByCaller;

    public string Url { get; }
    public WebRequestKind Kind { get; }
    /// <summary>HTTP status of the reply (200 for a local file read), 0 when there was none.</summary>
    public long ResponseCode { get; private set; }
    public byte[]? Bytes { get; private set; }
    public string? Text { get; private set; }
    public Texture2D? Texture { get; private set; }
    /// <summary>For audio requests: the clip, there from the start in the Loading state (null for other kinds).</summary>
    public AudioClip? AudioClip { get; }
    /// <summary>The local file a request reads, or null for a network address.</summary>
    public string? LocalPath { get; }

    WebRequest(string url, WebRequestKind kind, double timeoutSeconds)
    {
        Url = url ?? "";
        Kind = kind;
        if (kind == WebRequestKind.AudioClip) AudioClip = AudioClip.Loading(Url);
        double timeout = timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeout;

        if (IsHttp(Url, out var uri))
        {
            cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
            Task.Run(() => FetchHttp(uri, timeout));
            return;
        }
        LocalPath = ToLocalPath(Url, out var why);
        if (LocalPath == null) { Finish(why); return; }
        // Only regular files are read: a pipe or a device would block the read or never end.
        var fileKind = RegularFile.KindOf(LocalPath);
        if (fileKind == FileKind.Missing) { Finish("file not found: " + LocalPath); return; }
        if (fileKind != FileKind.Regular) { Finish($"{LocalPath} is {RegularFile.Describe(fileKind)}"); return; }
        // Sound decoded already (ahead of the request, unchanged since) is the clip at once: a caller that checks
        // the clip right away and then only every so often finds it loaded at its first look.
        if (kind == WebRequestKind.AudioClip && AudioClip.Decoded(LocalPath) != null)
        {
            ResponseCode = 200;
            CopyClip(AudioClip.LoadNow(LocalPath));
            return;
        }
        cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var local = LocalPath;
        Task.Run(() => ReadFileAsync(local, timeout));
    }

    public static WebRequest GetText(string address, double timeoutSeconds = 0) => new(address, WebRequestKind.Text, timeoutSeconds);
    public static WebRequest GetBytes(string address, double timeoutSeconds = 0) => new(address, WebRequestKind.Bytes, timeoutSeconds);
    public static WebRequest GetTexture(string address, double timeoutSeconds = 0) => new(address, WebRequestKind.Texture, timeoutSeconds);
    public static WebRequest GetAudioClip(string address, double timeoutSeconds = 0) => new(address, WebRequestKind.AudioClip, timeoutSeconds);

    public bool IsNetworkError => Error != null && ResponseCode == 0;

    /// <summary>Gives up; the request ends with the error "aborted".</summary>
    public void Abort() { abortedByCaller = true; cancel.Cancel(); }

    public void Dispose() { if (!IsDone) Abort(); }

    static bool IsHttp(string url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (!(url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
            return false;
        return Uri.TryCreate(url, UriKind.Absolute, out uri);
    }

    /// <summary>
    /// The file a "file:" address or plain path names. "file:///" followed by an absolute path (four slashes)
    /// is the same file; percent escapes are decoded only when the literal name does not exist.
    /// </summary>
    internal static string? ToLocalPath(string url, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(url)) { error = "empty address"; return null; }
        string path = url;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            path = url[5..];
            if (path.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) path = path[11..];
            else if (path.StartsWith("//") && !path.StartsWith("///")) { error = "file address on another host: " + url; return null; }
            path = "/" + path.TrimStart('/');
            if (!File.Exists(path) && path.Contains('%'))
            {
                try
                {
                    var decoded = Uri.UnescapeDataString(path);
                    if (File.Exists(decoded)) path = decoded;
                }
                catch (UriFormatException) { }
            }
        }
        else if (url.Contains("://"))
        {
            error = "unsupported address: " + url;
            return null;
        }
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "bad file path: " + url;
            return null;
        }
    }

    async Task ReadFileAsync(string path, double timeout)
    {
        try
        {
            if (Kind == WebRequestKind.AudioClip)
            {
                // ffmpeg reads the file itself; no need to hold it in memory.
                ResponseCode = 200;
                CopyClip(AudioClip.LoadNow(path));
                return;
            }
            using var fs = RegularFile.OpenRead(path, MaxBytes);
            var bytes = await ReadAll(fs, fs.Length).ConfigureAwait(false);
            ResponseCode = 200;
            Deliver(bytes);
        }
        catch (OperationCanceledException) { Finish(abortedByCaller ? "aborted" : $"timed out after {timeout:0.#} s"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish($"cannot read {path}: {e.Message}");
        }
    }

    async Task FetchHttp(Uri uri, double timeout)
    {
        try
        {
            var limits = HttpLimits.Defaults with { Total = TimeSpan.FromSeconds(timeout), MaxBytes = MaxBytes };
            var answer = await BoundedHttp.GetAsync(uri.AbsoluteUri, limits, cancel.Token,
                (got, total) => { if (total > 0) Progress = 0.99f * got / total.Value; }).ConfigureAwait(false);
            ResponseCode = answer.Status;
            Deliver(answer.Body ?? Array.Empty<byte>()); // a fetch into memory always has its body
        }
        catch (OperationCanceledException)
        {
            Finish(abortedByCaller ? "aborted" : $"timed out after {timeout:0.#} s");
        }
        catch (HttpFailure f)
        {
            ResponseCode = f.Status ?? 0;
            Finish(f.TimedOut ? "timed out: " + f.Message : f.Message);
        }
        catch (InvalidDataException e)
        {
            Finish("download broke off: " + e.Message);
        }
    }

    async Task<byte[]> ReadAll(Stream s, long length)
    {
        var ms = length > 0 ? new MemoryStream((int)Math.Min(length, int.MaxValue)) : new MemoryStream();
        var buf = new byte[1 << 16];
        int n;
        while ((n = await s.ReadAsync(buf, cancel.Token).ConfigureAwait(false)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > MaxBytes) throw new InvalidDataException($"reply larger than {MaxBytes / (1024 * 1024)} MB");
            if (length > 0) Progress = 0.99f * ms.Length / length;
        }
        return ms.ToArray();
    }

    void Deliver(byte[] bytes)
    {
        Bytes = bytes;
        switch (Kind)
        {
            case WebRequestKind.Text:
                Text = DecodeText(bytes);
                Finish(null);
                break;
            case WebRequestKind.Bytes:
                Finish(null);
                break;
            case WebRequestKind.Texture:
                var image = Texture2D.Decode(bytes, true, out var why);
                if (image == null) { Finish("not a picture: " + why); return; }
                var t = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(LocalPath ?? Url) };
                t.SetImage(image);
                Texture = t;
                Finish(null);
                break;
            case WebRequestKind.AudioClip:
                var clip = AudioClip.Loading(Url);
                clip.DecodeBytes(bytes, LocalPath ?? new Uri(Url).AbsolutePath);
                CopyClip(clip);
                break;
        }
    }

    void CopyClip(AudioClip decoded)
    {
        if (decoded.LoadState == AudioDataLoadState.Loaded)
        {
            AudioClip?.AdoptFrom(decoded);
            Finish(null);
        }
        else FailAudio(decoded.Error);
    }

    void FailAudio(string? why)
    {
        AudioClip?.Fail(why ?? "audio could not be loaded");
        Finish(why ?? "audio could not be loaded");
    }

    static string DecodeText(byte[] bytes)
    {
        var s = System.Text.Encoding.UTF8.GetString(bytes);
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }

    new void Finish(string? error)
    {
        if (IsDone) return;
        if (error != null)
        {
            if (Kind == WebRequestKind.AudioClip && AudioClip is { LoadState: AudioDataLoadState.Loading } clip) clip.Fail(error);
            base.Finish(error);
        }
        else base.Finish(null);
    }
}
