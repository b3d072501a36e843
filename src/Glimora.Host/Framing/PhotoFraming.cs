using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// Photos made ready for a theme without a crop screen (the scripted host, the headless render): each one
/// cropped to the theme's photo shape on what matters in it, as the crop screen would start it.
/// </summary>
public static class PhotoFraming
{
    /// <summary>The box a photo file starts with: the largest of the target's shape, framed on its focus.</summary>
    public static CropBox StartBox(string path, int targetW, int targetH)
    {
        var size = PhotoTools.Measure(path, out _);
        return size == null ? new CropBox(0, 0, 1, 1) : CropBox.Framed(size.Value.w, size.Value.h, targetW, targetH, FocusFinder.Find(path));
    }

    /// <summary>
    /// Each photo of <paramref name="photos"/> cropped to <paramref name="width"/> × <paramref name="height"/>
    /// (side by side, off the caller's thread) into <paramref name="folder"/>. A photo that has the shape
    /// already goes as it is (nothing to choose, nothing lost); one that cannot be cropped goes as it is too,
    /// and the app says what it makes of it.
    /// </summary>
    public static async Task<List<string>> CropAllAsync(IReadOnlyList<string> photos, int width, int height, string folder, CancellationToken cancel = default)
    {
        if (TakeAhead(photos, width, height) is { } early) return await early.WaitAsync(cancel).ConfigureAwait(false);
        return await CropAllNowAsync(photos, width, height, folder, cancel).ConfigureAwait(false);
    }

    static readonly object AheadGate = new();
    static (string[] Photos, int Width, int Height, Task<List<string>> Job)? ahead;

    /// <summary>
    /// Starts cropping <paramref name="photos"/> to <paramref name="width"/> × <paramref name="height"/> before the app
    /// asks (the headless render knows both from its arguments and the theme's description while the app still starts).
    /// The next <see cref="CropAllAsync"/> for the same photos and size takes this work, done or under way; one for
    /// anything else crops anew and the early work is dropped.
    /// </summary>
    public static void CropAhead(IReadOnlyList<string> photos, int width, int height, string folder)
    {
        if (width <= 0 || height <= 0 || photos.Count == 0) return;
        var list = photos.ToArray();
        var job = Task.Run(() => CropAllNowAsync(list, width, height, folder));
        lock (AheadGate) ahead = (list, width, height, job);
    }

    /// <summary>
    /// Drops the cropping started ahead that no request took (the run ended before the app asked), waiting at most
    /// <paramref name="bound"/> for the crops under way, so none writes into a folder its caller is about to remove.
    /// </summary>
    public static void DropAhead(TimeSpan bound)
    {
        Task<List<string>>? job;
        lock (AheadGate)
        {
            job = ahead?.Job;
            ahead = null;
        }
        if (job == null || job.IsCompleted) return;
        // The caller is on its way out of a command with no async flow: a bounded wait on an event the job's end sets.
        using var done = new ManualResetEventSlim();
        job.ContinueWith(_ => done.Set(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        done.Wait(bound);
    }

    static Task<List<string>>? TakeAhead(IReadOnlyList<string> photos, int width, int height)
    {
        lock (AheadGate)
        {
            if (ahead is not { } a) return null;
            ahead = null;
            return a.Width == width && a.Height == height && a.Photos.SequenceEqual(photos) ? a.Job : null;
        }
    }

    static async Task<List<string>> CropAllNowAsync(IReadOnlyList<string> photos, int width, int height, string folder, CancellationToken cancel = default)
    {
        if (width <= 0 || height <= 0) return photos.ToList();
        var result = new string[photos.Count];
        var stamp = Guid.NewGuid().ToString("N")[..8];
        await Parallel.ForAsync(0, photos.Count, new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) },
            (i, _) =>
            {
                result[i] = Framed(photos[i], width, height, Path.Combine(folder, $"framed-{stamp}-{i + 1}.jpg"));
                return ValueTask.CompletedTask;
            }).ConfigureAwait(false);
        return result.ToList();
    }

    static string Framed(string source, int width, int height, string outPath)
    {
        var size = PhotoTools.Measure(source, out var error);
        if (size == null) return source;
        if (Math.Abs(size.Value.w * (double)height - size.Value.h * (double)width) <= 0.01 * size.Value.h * width) return source;
        var box = StartBox(source, width, height);
        var (savedW, savedH) = PhotoTools.SavedSize(width, height);
        var cropped = PhotoTools.CropToFile(source, box, savedW, savedH, outPath, out error);
        if (cropped == null) Log.Warning($"host: '{Path.GetFileName(source)}' could not be cropped ({error}); it goes as it is");
        return cropped ?? source;
    }
}
