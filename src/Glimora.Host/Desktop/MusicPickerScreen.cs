/*
 * Offers tunes to sample or use and hands the local path of the chosen one to the host. Create
 * builds the widgets once; Begin resets the screen, lists what can be found locally at once, and
 * lets a task add the server's tunes later. Downloads and probing run in tasks, which come back
 * through World.Post and check there that their result is still wanted before they touch the
 * screen. Sampling takes two steps: ToggleSample fetches and loads a clip, then Update starts it
 * once its data is ready. The choices list drives the rows, so a change to it needs a Rebuild.
 */
using System.Diagnostics.CodeAnalysis;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>One tune the music picker offers: a local file, or an address of the theme server downloaded on use.</summary>
public sealed record MusicChoice(string Title, string Group, string? Path, string? Url, string? FileName);

/// <summary>
/// The music picker: the theme's own music, the tunes of the theme server's themes, and audio files from
/// the Music folder; each can be sampled (play/stop) and chosen. A file that does not decode is said so,
/// never chosen.
/// </summary>
public sealed class MusicPickerScreen : HostScreen
{
    /// <summary>
    /// Lower case with the dot, because FolderFiles lowers a file's extension before it looks here:
    /// "Song.MP3" matches ".mp3".
    /// </summary>
    public static readonly string[] Extensions = { ".mp3", ".m4a", ".aac", ".ogg", ".oga", ".opus", ".wav", ".flac" };

    readonly List<MusicChoice> choices = new();
    /// <summary>
    /// Filled by AddRow and emptied by Rebuild, so it holds the buttons of the current rows.
    /// MusicChoice is a record and compares by value: a choice with the same fields finds the same
    /// button.
    /// </summary>
    readonly Dictionary<MusicChoice, Button> playButtons = new();
    SceneObject list;
    ScrollRect scroll;
    Text status;
    ProgressCard progress;
    AudioSource player;
    AudioClip? sampleClip;
    MusicChoice? sampling;
    /// <summary>
    /// Number of the latest piece of background work. Begin, ToggleSample, Choose and the card's
    /// cancel action raise it; work that captured an older number finds the mismatch and drops its
    /// result.
    /// </summary>
    int generation;

    public IReadOnlyList<MusicChoice> Choices => choices;
    public MusicChoice? Sampling => sampling;
    public string? SampleState => sampleClip?.LoadState.ToString();

    public MusicPickerScreen(HostLayer layer) : base("Music", layer) => Create();

    /// <summary>
    /// The constructor leaves these non-nullable fields to Create, and the attribute tells the
    /// compiler that they are set afterwards. A further field set here belongs in the list too.
    /// </summary>
    [MemberNotNull(nameof(list), nameof(player), nameof(progress), nameof(scroll), nameof(status))]
    void Create()
    {
        HostUi.Header(Root, "Choose music", Back, out _);
        list = HostUi.ScrollList(Root, "Tunes", 0, -80, 690, 1100, out scroll, spacing: 12);
        status = HostUi.Label(HostUi.Node("Status", Root).At(0, 80, 640, 60, 0.5f, 0f), "", 26, HostUi.Muted);
        player = Root.AddComponent<AudioSource>();
        // Cancelling does not stop the download, which gets no cancellation token; raising
        // generation makes its result be ignored. The null test is there because the lambda is
        // written before the field has its value.
        progress = new ProgressCard(Root, () => { generation++; progress?.Hide(); });
    }

    public void Begin()
    {
        StopSample();
        progress.Hide();
        choices.Clear();
        var s = Host.Session;
        // A music file already on disk wins over the address it could be fetched from. With
        // neither, the list has no "This theme" group.
        if (!string.IsNullOrEmpty(s.MusicPath) && File.Exists(s.MusicPath))
            choices.Add(new MusicChoice("The theme's music", "This theme", s.MusicPath, null, null));
        else if (!string.IsNullOrEmpty(s.RequestMusicUrl))
            choices.Add(new MusicChoice("The theme's music", "This theme", null, s.RequestMusicUrl, s.RequestMusicName));
        choices.AddRange(FolderFiles(Host.Options.MusicFolder, 200));
        status.Content = "Loading the tunes…";
        Rebuild();
        int gen = ++generation;
        var server = Host.Server;
        _ = Task.Run(async () =>
        {
            // Filled by the task alone and read by the posted action only after the task is done
            // with it, so it needs no lock.
            var tunes = new List<MusicChoice>();
            try
            {
                // A tune shared by several themes is listed once, by its address, and at most 24
                // are kept. If a request fails halfway, the catch keeps those found so far and the
                // merge below still runs.
                foreach (var c in await server.CategoriesAsync().ConfigureAwait(false))
                    foreach (var t in await server.ThemesAsync(c.Id).ConfigureAwait(false))
                        if (!string.IsNullOrEmpty(t.MusicUrl) && tunes.All(x => x.Url != t.MusicUrl) && tunes.Count < 24)
                            tunes.Add(new MusicChoice(t.Name, "Glimora tunes", null, t.MusicUrl, t.MusicName));
            }
            catch (Exception e) { Log.Warning("host: tunes of the theme server: " + ThemeServerClient.Explain(e)); }
            World.Post(() =>
            {
                if (gen != generation) return;
                var theme = choices.Where(c => c.Group == "This theme");
                var files = choices.Where(c => c.Group == "Your music").ToList();
                // The user's own files come before the built-in tunes: those are what a picker of files is opened for.
                var merged = theme.Concat(files).Concat(tunes.Where(t => !theme.Any(x => x.Url == t.Url))).ToList();
                // Safe to empty only after merged has become a list: theme is a lazy query over
                // choices and would otherwise find nothing.
                choices.Clear();
                choices.AddRange(merged);
                status.Content = files.Count == 0 ? $"No music files in {HostUi.Shorten(Host.Options.MusicFolder, 40)}" : "";
                Rebuild();
            });
        });
    }

    /// <summary>Audio files of a folder and the folders right below it, by name.</summary>
    public static List<MusicChoice> FolderFiles(string folder, int max)
    {
        var list = new List<MusicChoice>();
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return list;
        try
        {
            // A recursion depth of 1 takes in the folder and its direct subfolders, nothing
            // deeper.
            var opts = new EnumerationOptions { IgnoreInaccessible = true, RecurseSubdirectories = true, MaxRecursionDepth = 1, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
            // Sorting comes before Take, so a full folder keeps its first names in order, not
            // whichever files the disk lists first. The sort also reads the whole listing before
            // the first row is added, so an error while listing gives an empty result.
            foreach (var f in Directory.EnumerateFiles(folder, "*", opts).Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                         .OrderBy(f => Path.GetFileName(f), StringComparer.CurrentCultureIgnoreCase).Take(max))
                list.Add(new MusicChoice(Path.GetFileNameWithoutExtension(f), "Your music", f, null, null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"host: music folder: {e.Message}"); }
        return list;
    }

    void Rebuild()
    {
        // Walks a copy, as destroying a row may change the child collection.
        foreach (var c in list.Children.ToArray()) World.Destroy(c);
        playButtons.Clear();
        string? group = null;
        foreach (var c in choices)
        {
            // A heading is written whenever the group differs from the row before, so choices must
            // keep each group together or its heading appears twice.
            if (c.Group != group)
            {
                group = c.Group;
                HostUi.Label(HostUi.Node("Group " + group, list).At(0, 0, 640, 60), group, 28, HostUi.Muted, HostUi.SoftFont, TextAnchor.LowerLeft, FontStyle.Bold);
            }
            AddRow(c);
        }
    }

    void AddRow(MusicChoice c)
    {
        var row = HostUi.Node("Tune " + c.Title, list).At(0, 0, 660, 110);
        HostUi.Box(row, Color.White, 26, raycast: false).Shadow = 6;
        var play = HostUi.MakeButton(row, "Play", sampling == c ? "■" : "▶", -270, 0, 84, 84, HostUi.Mist, HostUi.Rose, () => ToggleSample(c), 30);
        playButtons[c] = play;
        HostUi.Label(HostUi.Node("Name", row).At(-20, 0, 330, 90), HostUi.Shorten(c.Title, 24), 28, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleLeft);
        HostUi.MakeButton(row, "Use", "Use", 245, 0, 130, 76, HostUi.Rose, Color.White, () => Choose(c), 28);
    }

    async Task<string> LocalPath(MusicChoice c, Action<float>? p, CancellationToken cancel)
    {
        // A choice without a path must have an address; the choices made in this class keep to
        // that.
        if (c.Path != null) return c.Path;
        return await Host.Server.DownloadAsync(c.Url, c.FileName, p, cancel).ConfigureAwait(false);
    }

    void ToggleSample(MusicChoice c)
    {
        if (sampling == c) { StopSample(); return; }
        // Must come before sampling is set: it puts the play sign back on the previous tune's
        // button and clears sampling.
        StopSample();
        sampling = c;
        if (playButtons.TryGetValue(c, out var b)) HostUi.SetCaption(b, "■");
        int gen = ++generation;
        _ = Task.Run(async () =>
        {
            try
            {
                var path = await LocalPath(c, null, default).ConfigureAwait(false);
                World.Post(() =>
                {
                    // Both tests are needed. StopSample clears sampling but leaves generation
                    // alone, so the second catches a plain stop. Play, stop and play again on one
                    // tune makes sampling equal c once more, but the first fetch still holds the
                    // older number and is dropped by the first test.
                    if (gen != generation || sampling != c) return;
                    sampleClip = AudioClip.Load(path);
                });
            }
            catch (Exception e)
            {
                var why = ThemeServerClient.Explain(e);
                World.Post(() => { if (sampling == c) { StopSample(); Host.ShowToast("The tune could not be fetched: " + why); } });
            }
        });
    }

    public override void Update()
    {
        if (sampleClip == null || player == null) return;
        // Loading ends some time after AudioClip.Load, so the state is polled here. Once the clip
        // is on the player the comparison fails, and the tune is started only once.
        if (sampleClip.LoadState == AudioDataLoadState.Loaded && player.Clip != sampleClip)
        {
            player.Clip = sampleClip;
            player.Loop = false;
            player.Play();
        }
        else if (sampleClip.LoadState == AudioDataLoadState.Failed)
        {
            // Read before StopSample, which clears sampling.
            var name = sampling?.Title;
            Log.Warning($"host: '{name}' does not play: {sampleClip.Error}");
            StopSample();
            Host.ShowToast($"“{HostUi.Shorten(name, 30)}” cannot be played.");
        }
    }

    public void StopSample()
    {
        if (player != null && player.IsAlive) { player.Stop(); player.Clip = null; }
        sampleClip = null;
        // The button is looked up through sampling, so sampling is cleared last.
        if (sampling != null && playButtons.TryGetValue(sampling, out var b) && b.IsAlive) HostUi.SetCaption(b, "▶");
        sampling = null;
    }

    void Choose(MusicChoice c)
    {
        StopSample();
        // Raised after the sample is stopped, so a sample still being fetched cannot start while
        // the choice is prepared.
        int gen = ++generation;
        progress.Show("Getting the music", 0, c.Title);
        _ = Task.Run(async () =>
        {
            try
            {
                // Progress arrives from the download, so each report is posted; one that comes
                // after a cancel must not open the card again.
                var path = await LocalPath(c, p => World.Post(() => { if (gen == generation) progress.Show("Getting the music", p); }), default).ConfigureAwait(false);
                // Only a file ffmpeg reads as audio is handed to the theme.
                var info = MediaProbe.Probe(path);
                // Thrown to reach the catch below, so that a file without sound is logged and
                // reported like a failed download.
                if (info?.Audio == null) throw new InvalidDataException("it holds no sound");
                World.Post(() => { if (gen == generation) { progress.Hide(); Host.MusicPicked(path); } });
            }
            catch (Exception e)
            {
                var why = e is FFmpegException or FFmpegMissingException ? "it cannot be read as music" : ThemeServerClient.Explain(e);
                Log.Warning($"host: music '{c.Title}' refused: {why}");
                World.Post(() => { if (gen == generation) { progress.Hide(); Host.ShowToast($"“{HostUi.Shorten(c.Title, 30)}” cannot be used: {why}.", HostToast.LENGTH_LONG); } });
            }
        });
    }

    public override void Back() => Host.Resume();

    public override void Hidden() => StopSample();
}
