using System.Collections;
using System.Numerics;
using SkiaSharp;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Photo intake: the host's photo path list (absolute paths joined by '?') becomes the photo list
/// <see cref="Card_GetImages"/>, decoded all at once when the list arrives, or copied in slices spread over
/// frames by the placement routines.
/// </summary>
public partial class UserData
{
    /// <summary>Most pixels the sliced copy moves between two frame waits (counted per photo).</summary>
    public const int PixelsPerFrame = 100000;

    /// <summary>Largest photo file read.</summary>
    public const long MaxPhotoBytes = 200L * 1024 * 1024;

    /// <summary>The toast that says a photo could not be read (its file name follows).</summary>
    public const string UnreadablePhotoToast = "A photo could not be read: ";

    /// <summary>Host message: the photo path list. A theme load with new photos is pending.</summary>
    public void SpritePathString(string imgPath)
    {
        var state = StackManager.Required("SpritePathString");
        if (state == null) return;
        state.GoingToChange = true;
        state.Card_splitPath = null;
        state.Card_splitPath = HostMessages.SplitPaths(imgPath);
        ImagesSelectedByUser();
        LoadingBundle();
    }

    /// <summary>
    /// Loads every path of the app state's photo paths at once, in order. The first path that cannot be
    /// read ends the load (the photos before it stay); bytes that are not a picture still take their place
    /// as a blank image, so the list keeps one entry per readable path. The files are read in order and
    /// decoded side by side, all within this call.
    /// </summary>
    public void ImagesSelectedByUser()
    {
        Card_GetImages.Clear();
        var paths = Alive(State) ? State.Card_splitPath : null;
        if (paths == null) return;

        var files = new List<byte[]>();
        foreach (var path in paths)
        {
            try
            {
                if (string.IsNullOrEmpty(path)) throw new IOException("empty path");
                // Only a regular file is read: a pipe or a device would hold the frame for ever.
                files.Add(RegularFile.ReadAllBytes(path, MaxPhotoBytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Info($"photos: loading stops at '{path}' ({e.Message}); {files.Count} loaded");
                break;
            }
        }

        var decoded = new SKImage[files.Count];
        var errors = new string[files.Count];
        Parallel.For(0, files.Count, i => decoded[i] = Texture2D.Decode(files[i], true, out errors[i]));
        for (int i = 0; i < files.Count; i++)
        {
            var texture = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(paths[i]) };
            if (decoded[i] != null) texture.SetImage(decoded[i]);
            else
            {
                Log.Warning($"photos: '{paths[i]}' is not a picture ({errors[i]}); a blank image takes its place");
                CatalogueToast.Show(UnreadablePhotoToast + Path.GetFileName(paths[i]));
            }
            texture.Apply();
            Card_GetImages.Add(WholeImage(texture));
        }
        // In the window a photo is drawn at one size after another as it plays: its smaller copies are made now.
        ScaledImageCache.Prepare(Card_GetImages.Select(s => s.Texture.Snapshot));
    }

    /// <summary>
    /// Loads every path one after the other: fetched as a local file address, then copied in slices.
    /// An entry whose fetch fails or whose data is not a picture is skipped, with a log line.
    /// The photos still to come are fetched, and their copies made, on workers a few photos ahead (see
    /// <see cref="PhotosAhead"/>): each photo still waits its frames of the sliced copy and joins the list in its
    /// turn, with the same pixels, but the main thread no longer reads, decodes and copies them one after the other.
    /// </summary>
    public IEnumerator AsyncImageLoad()
    {
        Card_GetImages.Clear();
        var paths = Alive(State) ? State.Card_splitPath : null;
        photosAhead?.Dispose();   // a load stopped half-way by a newer one leaves its work behind
        photosAhead = null;
        if (paths == null) yield break;
        var ahead = photosAhead = new PhotosAhead(paths.ToArray(), false);
        for (int i = 0; i < ahead.Count; i++)
        {
            var path = ahead.Path(i);
            var request = ahead.Fetch(i);
            yield return request;
            if (request.Failed || request.Texture == null)
            {
                Log.Warning($"photos: '{path}' skipped: {request.Error ?? "no picture"}");
                CatalogueToast.Show(UnreadablePhotoToast + Path.GetFileName(path));
                continue;
            }
            var madeAhead = ahead.Copy(i);
            yield return CopyInSlices(request.Texture, false, finishedCopying, madeAhead);
            // A worker still reading it (its copy given up on) lets it go itself.
            if (madeAhead.Done) request.Texture.Dispose();
        }
        ahead.Dispose();
        if (photosAhead == ahead) photosAhead = null;
    }

    [NonSerialized] PhotosAhead photosAhead;

    /// <summary>
    /// Copies <paramref name="source"/> into a fresh texture, row by row from the bottom, waiting one frame
    /// after every <see cref="PixelsPerFrame"/> pixels; then appends the copy to the photo list and runs
    /// <paramref name="callBack"/>.
    /// </summary>
    public IEnumerator copyTextureAsync(Texture2D source, bool useMipMap, Action callBack) => CopyInSlices(source, useMipMap, callBack, null);

    /// <summary>Longest wait, after its frames, for a copy made on a worker before the copy is made here instead.</summary>
    static readonly TimeSpan CopyAheadWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The sliced copy; with <paramref name="madeAhead"/> (the same copy, made on a worker) its frames are waited the
    /// same, and the copy made there is the one appended (made here after all should the worker have failed).
    /// </summary>
    IEnumerator CopyInSlices(Texture2D source, bool useMipMap, Action callBack, PhotosAhead.Made madeAhead)
    {
        if (source == null) yield break;
        int h = source.Height, w = source.Width;
        long total = (long)w * h;
        Texture2D copy;
        if (madeAhead == null)
        {
            copy = new Texture2D(w, h, useMipMap) { Name = source.Name };
            var image = source.Snapshot;
            var rgba = new byte[total * 4];
            long count = 0;
            while (count < total)
            {
                long slice = Math.Min(total - count, PixelsPerFrame - count % PixelsPerFrame);
                CopyPixels(image, rgba, w, h, count, slice);
                count += slice;
                if (count % PixelsPerFrame == 0) yield return null;
            }
            TakePixels(copy, rgba);
        }
        else
        {
            for (long count = PixelsPerFrame; count <= total; count += PixelsPerFrame) yield return null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!madeAhead.Done && clock.Elapsed < CopyAheadWait) yield return null;
            copy = madeAhead.Copy ?? CopyWhole(source, useMipMap);
        }
        Card_GetImages.Add(WholeImage(copy));
        callBack?.Invoke();
    }

    /// <summary>The whole sliced copy at once (a worker's, ahead of the loader): the same pixels into the same kind of texture.</summary>
    internal static Texture2D CopyWhole(Texture2D source, bool useMipMap)
    {
        int h = source.Height, w = source.Width;
        var copy = new Texture2D(w, h, useMipMap) { Name = source.Name };
        var rgba = new byte[(long)w * h * 4];
        CopyPixels(source.Snapshot, rgba, w, h, 0, (long)w * h);
        TakePixels(copy, rgba);
        return copy;
    }

    static void TakePixels(Texture2D copy, byte[] rgba)
    {
        copy.SetRawRgba(rgba, copy.Width, copy.Height);
        copy.Apply();
        copy.ReleasePixels();
    }

    /// <summary>Copies <paramref name="n"/> pixels from pixel <paramref name="first"/> on, in bottom-up row order.</summary>
    static unsafe void CopyPixels(SKImage image, byte[] rgba, int w, int h, long first, long n)
    {
        fixed (byte* dst = rgba)
        {
            while (n > 0)
            {
                int y = (int)(first / w), x = (int)(first % w);
                int run = (int)Math.Min(n, w - x);
                int row = h - 1 - y;   // rows are stored top first
                var info = new SKImageInfo(run, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                image?.ReadPixels(info, (IntPtr)(dst + ((long)row * w + x) * 4), run * 4, x, row);
                first += run;
                n -= run;
            }
        }
    }

    public void finishedCopying() => Log.Info("Finished Copying Texture");

    /// <summary>An image over the whole texture, centre pivot, 100 pixels per unit.</summary>
    static Sprite WholeImage(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100);
}
