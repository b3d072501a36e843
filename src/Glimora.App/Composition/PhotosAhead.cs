using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The photos of a sliced load, fetched and copied on workers a few photos ahead of the loader: the photo it waits
/// for and the next ones are read and decoded side by side, and each one's copy is made as soon as its fetch is
/// done, so the loader finds the copy ready when its frames of the sliced copy are over. Bounded to
/// <see cref="Depth"/> photos under way at once (each holds its picture two or three times meanwhile).
/// </summary>
sealed class PhotosAhead : IDisposable
{
    /// <summary>A copy under way: <see cref="Done"/> once it is over, with the copy (null when there is none to take).</summary>
    public sealed class Made
    {
        volatile Texture2D copy;
        volatile bool done;
        public bool Done => done;
        public Texture2D Copy => done ? copy : null;
        internal void End(Texture2D made) { copy = made; done = true; }
    }

    public const int Depth = 3;

    readonly string[] paths;
    readonly bool useMipMap;
    readonly WebRequest[] requests;
    readonly Made[] copies;
    volatile bool disposed;

    public PhotosAhead(string[] paths, bool useMipMap)
    {
        this.paths = paths;
        this.useMipMap = useMipMap;
        requests = new WebRequest[paths.Length];
        copies = new Made[paths.Length];
    }

    public int Count => paths.Length;

    public string Path(int i) => paths[i];

    /// <summary>The fetch of photo <paramref name="i"/>, started now if it was not yet, with those of the next ones.</summary>
    public WebRequest Fetch(int i)
    {
        for (int j = i; j < Math.Min(Count, i + Depth); j++) Start(j);
        return requests[i];
    }

    /// <summary>The copy of photo <paramref name="i"/> made on a worker once it is fetched (null when the fetch failed).</summary>
    public Made Copy(int i)
    {
        Start(i);
        return copies[i];
    }

    void Start(int j)
    {
        if (requests[j] != null) return;
        var request = requests[j] = WebRequest.GetTexture("file:///" + paths[j]);
        var made = copies[j] = new Made();
        request.Completed += _ =>
        {
            var source = request.Texture;
            if (disposed || request.Failed || source == null) { made.End(null); return; }
            Task.Run(() =>
            {
                Texture2D copy = null;
                try { if (!disposed) copy = UserData.CopyWhole(source, useMipMap); }
                catch (Exception e) { Log.Warning($"photos: '{source.Name}' could not be copied ahead ({e.Message}); it is copied in its turn"); }
                finally { made.End(copy); }
            });
        };
    }

    /// <summary>Gives up the fetches still under way; copies made and not taken are left to go.</summary>
    public void Dispose()
    {
        disposed = true;
        foreach (var r in requests) r?.Dispose();
    }
}
