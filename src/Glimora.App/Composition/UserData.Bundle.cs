using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>What a theme bundle fetch gave: whether the bundle could be had, and the template in it (or null).</summary>
public sealed class ThemeFetch
{
    public bool Fetched;
    public SceneObject Template;
    public string Error;
}

/// <summary>
/// The music status and the host's reports on it, the decision whether the theme can be loaded now,
/// the clearing of the theme content parent, and the fetch of a theme template from a bundle address.
/// </summary>
public partial class UserData
{
    public const string StatusRun = HostMessages.MusicRun, StatusDone = HostMessages.MusicDone, StatusError = HostMessages.MusicError;

    /// <summary>The host class asked to download the theme's music (the photo picker, which got its address).</summary>
    public const string MusicDownloadClass = HostMessages.PhotoSelection;
    public const string MusicDownloadMethod = "downloadAudio";

    /// <summary>The version every theme bundle is cached under.</summary>
    public const int BundleVersion = 1;

    /// <summary>Longest wait, in seconds of wall time, for the host's music report (its downloads are bounded well within it).</summary>
    public static double MusicReportTimeout { get; set; } = 120;

    [NonSerialized] Routine musicWait;
    // Counts the host's status reports, so that a second "Error" is seen as a new answer.
    [NonSerialized] int musicReports;

    /// <summary>Host message: a status word ("Run", "Done", "Error", exact case) or the local path of the theme's music.</summary>
    public void IsAudioResponce(string Status)
    {
        if (Status is StatusError or StatusRun or StatusDone) { IsAudioDownloaded = Status; musicReports++; return; }
        if (StackManager.Required("IsAudioResponce", "to keep the music path") is { } state) state.AudioPath = Status;
    }

    /// <summary>Asks the host to download the theme's music ("downloadAudio" with its address and file name).</summary>
    public void AudioDownload()
    {
        var state = State;
        HostBridge.CallStatic(MusicDownloadClass, MusicDownloadMethod, Alive(state) ? state.AudioURL : null, Alive(state) ? state.AudioName : null);
    }

    /// <summary>
    /// The bundle decision, taken when photos or new music arrive: with the music ready, clear the theme
    /// area and load the theme; after a failed download, ask the host again; while the music is on its way,
    /// wait (frame by frame, never holding the frame) and decide again. A newer decision replaces a waiting one.
    /// Waits are bounded: the host's answer to the second request is waited for (a "Done" then loads the
    /// theme), and a second failure, or no answer in time, ends the wait with a toast, the overlay gone and
    /// the back key working; nothing on screen is cleared.
    /// </summary>
    public void LoadingBundle()
    {
        if (musicWait != null && !musicWait.IsDone) musicWait.Stop();
        if (Alive(Birthday) && !(Alive(State) && State.GoingToChange)) return;
        switch (IsAudioDownloaded)
        {
            case StatusDone:
                ClearParent();
                if (Alive(State)) State.GoingToChange = false;
                StartPlacement(LoadBundle());
                break;
            case StatusError:
                AudioDownload();
                musicWait = StartRoutine(WaitForMusic(musicReports, afterError: true));
                break;
            case StatusRun:
                musicWait = StartRoutine(WaitForMusic(musicReports, afterError: false));
                break;
        }
    }

    IEnumerator WaitForMusic(int reportsBefore, bool afterError)
    {
        // Wall time: the host works in real time, also when frames are stepped faster (an export, the render).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool Waiting() => afterError ? musicReports == reportsBefore : IsAudioDownloaded == StatusRun;
        while (Waiting() && clock.Elapsed.TotalSeconds < MusicReportTimeout) yield return null;
        musicWait = null;
        if (Waiting())
        {
            PlacementFailed(ThemeLoadFailure.MusicToast, $"the host did not report on the theme's music within {MusicReportTimeout:0} s");
            yield break;
        }
        if (afterError && IsAudioDownloaded == StatusError)
        {
            PlacementFailed(ThemeLoadFailure.MusicToast, "the theme's music could not be downloaded (asked twice)");
            yield break;
        }
        LoadingBundle();
    }

    /// <summary>A placement that cannot go on: told, the overlay gone, the back key working; what is on screen stays.</summary>
    void PlacementFailed(string toast, string why)
    {
        ThemeLoadFailure.Report(toast, why);
        if (Alive(State)) State.DestoyLoading();
        IsAlowBack = true;
    }

    /// <summary>Destroys every child of the theme content parent except the loading overlay ("Loading").</summary>
    public void ClearParent()
    {
        var parent = ThemeParent;
        if (parent == null) { Log.Warning("ClearParent: no theme content parent"); return; }
        ContentCreater.ClearChildren(parent, spareOverlay: true);
    }

    /// <summary>
    /// Places the theme of the app state's bundle address and template name with the photos already in
    /// the photo list and the music of the app state's music path.
    /// </summary>
    public IEnumerator LoadBundle()
    {
        var state = StackManager.Required("LoadBundle");
        if (state == null) return Empty();
        StopVideo();
        LoadThemeVideo();
        return Place(state.AnimationURl, state.PrefabName, Road.Bundle);
    }

    static IEnumerator Empty() { yield break; }

    sealed record Ahead(string URL, string Name, ThemeFetch Result, AsyncOperation Done);
    static Ahead ahead;

    /// <summary>
    /// Starts the fetch of the template <paramref name="Name"/> of the bundle at <paramref name="URL"/> before a
    /// placement gets to it: the next <see cref="FetchTheme"/> of the same bundle and template takes this fetch, done
    /// or under way (a template of its own, loaded the same way); a fetch of anything else goes its own way and this
    /// one is dropped. The theme screen starts it with its photos, the export as it leaves for the recording scene.
    /// </summary>
    public static void FetchThemeAhead(string URL, string Name)
    {
        if (string.IsNullOrEmpty(URL) || !BundleCache.Ready) return;
        var result = new ThemeFetch();
        var done = new AsyncOperation();
        var load = BundleCache.LoadAsync(URL, BundleVersion);
        load.Completed += _ =>
        {
            if (load.Failed || load.Result == null)
            {
                result.Error = load.Error ?? "not a bundle";
                done.Complete();
                return;
            }
            var bundle = load.Result;
            result.Fetched = true;
            var template = bundle.LoadObjectAsync(Name);
            template.Completed += _ =>
            {
                result.Template = template.Result as SceneObject;
                if (template.Failed) result.Error = template.Error;
                bundle.Unload(keepLoaded: true);
                done.Complete();
            };
        };
        ahead = new Ahead(URL, Name, result, done);
    }

    static Ahead TakeAhead(string URL, string Name)
    {
        var a = ahead;
        ahead = null;
        return a != null && a.URL == URL && a.Name == Name ? a : null;
    }

    /// <summary>
    /// Fetches the bundle at <paramref name="URL"/> through the bundle cache (version 1: taken from the cache
    /// when there, never fetched twice) and loads its template <paramref name="Name"/>. The bundle is then
    /// closed, keeping the template usable.
    /// </summary>
    public static IEnumerator FetchTheme(string URL, string Name, ThemeFetch result)
    {
        if (TakeAhead(URL, Name) is { } early)
        {
            yield return early.Done;
            (result.Fetched, result.Template, result.Error) = (early.Result.Fetched, early.Result.Template, early.Result.Error);
            if (!result.Fetched) Log.Error($"theme bundle '{URL}' could not be had: {result.Error}");
            yield break;
        }
        while (!BundleCache.Ready) yield return null;
        var load = BundleCache.LoadAsync(URL, BundleVersion);
        yield return load;
        if (load.Failed || load.Result == null)
        {
            result.Error = load.Error ?? "not a bundle";
            Log.Error($"theme bundle '{URL}' could not be had: {result.Error}");
            yield break;
        }
        var bundle = load.Result;
        result.Fetched = true;
        var template = bundle.LoadObjectAsync(Name);
        yield return template;
        result.Template = template.Result as SceneObject;
        if (template.Failed) result.Error = template.Error;
        bundle.Unload(keepLoaded: true);
    }
}
