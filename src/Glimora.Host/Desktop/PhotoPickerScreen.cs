/*
 * Lets the user walk through folders and collect photos in order, then passes them to the crop
 * screen. Begin sets what is wanted and calls Open, which rebuilds the grid for one folder and is
 * also the way every folder button leads. Chosen outlives a change of folder, while cells, Photos,
 * Folders and Unreadable describe only the open one. Thumbnails come later through
 * ThumbnailLoader, and Open, Back and Hidden cancel those still pending. A tap goes to Toggle,
 * which changes Chosen and then redraws the numbers and the count from it.
 */
using System.Diagnostics.CodeAnalysis;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// The photo picker: browses folders (starting in the Pictures folder), shows thumbnails made off the main
/// thread, and lets the user pick the requested number of photos in the order they will show. Fewer are
/// allowed after a clear hint. Then each photo is cropped (<see cref="CropScreen"/>).
/// </summary>
public sealed class PhotoPickerScreen : HostScreen
{
    /// <summary>
    /// AddPhoto's place in a row is worked out for three columns, so a change of Columns needs that
    /// formula changed as well. MaxEntries caps the photos of one folder.
    /// </summary>
    public const int Columns = 3, MaxEntries = 600;
    const float Cell = 212, Gap = 12;

    /// <summary>
    /// The loader keeps finished textures by path, so a folder opened again gets its pictures
    /// without decoding them anew.
    /// </summary>
    readonly ThumbnailLoader thumbs = new() { MaxPixels = 200 * 200 };
    /// <summary>
    /// Cells of the open folder by full path. A chosen photo from another folder has no entry here,
    /// and Mark passes over it.
    /// </summary>
    readonly Dictionary<string, SceneObject> cells = new(StringComparer.Ordinal);
    Text title, folderLabel, countLabel, hintLabel, status;
    Button next, up, homeFolder, samples;
    SceneObject elsewhere;
    SceneObject list;
    ScrollRect scroll;
    /// <summary>
    /// Set once the user has been told that fewer photos than wanted are chosen; the next tap on
    /// Next then goes on. Begin and a change of the choice clear it.
    /// </summary>
    bool fewerConfirmed;

    public PickPurpose Purpose { get; private set; }
    public int Wanted { get; private set; } = 1;
    public int TargetWidth { get; private set; } = 720;
    public int TargetHeight { get; private set; } = 720;
    /// <summary>
    /// Kept between uses of the picker: Begin starts here again when no folder is given.
    /// </summary>
    public string? Folder { get; private set; }
    /// <summary>
    /// The order is the order of the taps, and the position plus one is the number on the badge.
    /// </summary>
    public List<string> Chosen { get; } = new();
    public List<string> Photos { get; } = new();
    public List<string> Folders { get; } = new();
    /// <summary>Photos whose thumbnail could not be made, with the reason.</summary>
    public Dictionary<string, string?> Unreadable { get; } = new(StringComparer.Ordinal);
    public string StatusText => status.Content;

    public PhotoPickerScreen(HostLayer layer) : base("Photos", layer) => Create();

    /// <summary>
    /// Create sets these fields for the constructor; the attribute lets the compiler know they are
    /// not null afterwards.
    /// </summary>
    [MemberNotNull(nameof(countLabel), nameof(folderLabel), nameof(hintLabel), nameof(list), nameof(next), nameof(scroll), nameof(status), nameof(title), nameof(up),
        nameof(elsewhere), nameof(homeFolder), nameof(samples))]
    void Create()
    {
        title = HostUi.Header(Root, "Pick photos", Back, out _);
        var bar = HostUi.Node("FolderBar", Root).At(0, -205, 720, 90, 0.5f, 1f);
        HostUi.Box(bar, Color.White, raycast: false);
        up = HostUi.MakeButton(bar, "Up", "↑ Up", -270, 0, 150, 64, HostUi.Mist, HostUi.Plum, GoUp, 24);
        folderLabel = HostUi.Label(HostUi.Node("Folder", bar).At(40, 0, 420, 70), "", 26, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleLeft);
        HostUi.MakeButton(bar, "PicturesHome", "⌂", 305, 0, 80, 64, HostUi.Mist, HostUi.Plum, () => Open(Host.Options.PicturesFolder), 30);

        list = HostUi.ScrollList(Root, "Grid", 0, -40, 700, 850, out scroll, spacing: Gap);
        status = HostUi.Label(HostUi.Node("Status", Root).At(0, 60, 620, 200), "", 30, HostUi.Muted);
        // Where to go from a folder with no photos (a new user's empty Pictures folder): the home folder, the sample photos.
        elsewhere = HostUi.Node("Elsewhere", Root).At(0, -110, 660, 90);
        homeFolder = HostUi.MakeButton(elsewhere, "HomeFolder", "⌂  Home folder", -165, 0, 310, 84, HostUi.Mist, HostUi.Plum,
            () => Open(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), 26);
        samples = HostUi.MakeButton(elsewhere, "Samples", "✦  Sample photos", 165, 0, 310, 84, HostUi.Rose, Color.White,
            () => Open(Host.Options.SamplePhotosFolder), 26);
        // Shown by OfferElsewhere alone, and hidden again each time a folder is opened.
        elsewhere.SetActive(false);

        var bottom = HostUi.Node("Bottom", Root).At(0, 85, 720, 170, 0.5f, 0f);
        HostUi.Box(bottom, Color.White).Shadow = 10;
        countLabel = HostUi.Label(HostUi.Node("Count", bottom).At(-110, 28, 460, 50), "", 30, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleLeft, FontStyle.Bold);
        hintLabel = HostUi.Label(HostUi.Node("Hint", bottom).At(-110, -25, 460, 60), "", 22, HostUi.Muted, HostUi.BodyFont, TextAnchor.MiddleLeft);
        next = HostUi.MakeButton(bottom, "Next", "Next", 240, 0, 190, 90, HostUi.Rose, Color.White, Next, 32);
    }

    /// <summary>Opens the picker for <paramref name="count"/> photos of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Begin(PickPurpose purpose, int count, int width, int height, string? folder = null)
    {
        Purpose = purpose;
        // At least one, so that a count of zero or less still asks for a photo.
        Wanted = Math.Max(1, count);
        TargetWidth = width;
        TargetHeight = height;
        // Chosen and Wanted have to be settled before Open below, which draws the marks and the
        // count from them.
        Chosen.Clear();
        fewerConfirmed = false;
        title.Content = Wanted == 1 ? "Pick a photo" : $"Pick {Wanted} photos";
        // The start is the folder asked for, else the last one open; if that is missing, the
        // Pictures folder, and if that is missing too, the user's home folder.
        var start = folder ?? Folder;
        if (start == null || !Directory.Exists(start)) start = Host.Options.PicturesFolder;
        if (!Directory.Exists(start)) start = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Open(start);
    }

    /// <summary>Shows the folders and photos of <paramref name="folder"/>.</summary>
    public void Open(string folder)
    {
        // Comes first, so that thumbnails still on their way for the old folder are dropped and
        // the workers skip those not yet begun.
        thumbs.CancelAll();
        cells.Clear();
        // Loops over a copy, because destroying a child may change the collection.
        foreach (var c in list.Children.ToArray()) World.Destroy(c);
        Photos.Clear();
        Folders.Clear();
        Unreadable.Clear();
        status.Content = "";
        elsewhere.SetActive(false);
        Folder = folder;
        // Shows the last part of the path. For "/" nothing is left after trimming, so the path
        // itself is shown.
        folderLabel.Content = IsSamples(folder) ? "Sample photos"
            : HostUi.Shorten(string.IsNullOrEmpty(folder) ? "" : Path.GetFileName(folder.TrimEnd('/')) is { Length: > 0 } n ? n : folder, 26);
        // The root has no parent, so the button is switched off there.
        up.Interactable = Directory.GetParent(folder ?? "/") != null;
        scroll.StopMovement();
        try
        {
            // Leaving early still needs UpdateCount: photos chosen in other folders stay chosen
            // and Next must follow them.
            if (!Directory.Exists(folder)) { status.Content = "This folder does not exist."; UpdateCount(); return; }
            // Not ignoring access errors: a folder the user may not read must say so, not look empty
            // (only this folder is opened; what is inside is listed by name).
            var opts = new EnumerationOptions { IgnoreInaccessible = false, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System, RecurseSubdirectories = false };
            // Names with a leading dot are left out whatever their attributes say. Sorting
            // precedes the cap of 200, so the first names are the ones kept.
            Folders.AddRange(Directory.EnumerateDirectories(folder, "*", opts).Where(d => !Path.GetFileName(d).StartsWith('.'))
                .OrderBy(d => Path.GetFileName(d), StringComparer.CurrentCultureIgnoreCase).Take(200));
            Photos.AddRange(Directory.EnumerateFiles(folder, "*", opts).Where(PhotoTools.IsPhoto)
                .OrderBy(f => Path.GetFileName(f), StringComparer.CurrentCultureIgnoreCase).Take(MaxEntries));
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or System.Security.SecurityException)
        {
            Log.Warning($"host: folder '{folder}' cannot be opened: {e.Message}");
            status.Content = "This folder cannot be opened.\n" + HostUi.Shorten(e.Message, 80);
            UpdateCount();
            return;
        }
        // Reached only when both listings succeeded, so rows are never built from half a listing.
        foreach (var d in Folders) AddFolderRow(d);
        // Seven photos make three rows of 3, 3 and 1; the last row is filled from the left.
        for (int i = 0; i < Photos.Count; i += Columns)
        {
            var row = HostUi.Node("Row " + (i / Columns + 1), list).At(0, 0, 690, Cell);
            // With a cell of 212 and a gap of 12, k = 0, 1, 2 gives the centres -224, 0 and 224,
            // so a full row sits in the middle.
            for (int k = 0; k < Columns && i + k < Photos.Count; k++) AddPhoto(row, Photos[i + k], (k - 1) * (Cell + Gap));
        }
        // A folder without photos but with subfolders gets no message, since its rows already show
        // a way on.
        if (Photos.Count == 0 && Folders.Count == 0) OfferElsewhere(folder);
        else if (Photos.Count == 0) status.Content = "";
        Log.Info($"host: photo folder '{folder}': {Folders.Count} folders, {Photos.Count} photos");
        UpdateCount();
    }

    /// <summary>The sample photos, when the content has them.</summary>
    public bool HasSamples => Directory.Exists(Host.Options.SamplePhotosFolder) && Directory.EnumerateFiles(Host.Options.SamplePhotosFolder).Any(PhotoTools.IsPhoto);

    /// <summary>
    /// Brings paths to one form for comparing: absolute and without a slash at the end, so "/a/b/"
    /// equals "/a/c/../b". Path.GetFullPath throws on an empty path, hence the test.
    /// </summary>
    static string Full(string p) => string.IsNullOrEmpty(p) ? "" : Path.GetFullPath(p).TrimEnd('/');

    /// <summary>
    /// Both paths are tested for being empty first; otherwise an unset samples folder would match
    /// an empty folder.
    /// </summary>
    bool IsSamples(string folder) =>
        !string.IsNullOrEmpty(folder) && !string.IsNullOrEmpty(Host.Options.SamplePhotosFolder) && Full(folder) == Full(Host.Options.SamplePhotosFolder);

    // A folder with nothing to pick: say so and offer the home folder and the sample photos (a new user's
    // Pictures folder is empty: they are not left without a way on).
    void OfferElsewhere(string folder)
    {
        bool pictures = Full(folder) == Full(Host.Options.PicturesFolder);
        bool atHome = Full(folder) == Full(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        bool offerSamples = HasSamples && !IsSamples(folder);
        var where = pictures ? "Your Pictures folder has no photos yet." : "No photos here.";
        var how = offerSamples ? "Open another folder, or make a first video with the sample photos." : "Open another folder with ↑ Up or the home folder.";
        status.Content = where + "\n" + how + "\nPhotos are JPEG, PNG or WebP files.";
        homeFolder.Object.SetActive(!atHome);
        samples.Object.SetActive(offerSamples);
        // Three layouts are possible. Both buttons stand at -165 and 165, which leaves 20 between
        // their widths of 310; a single one moves to 0. At home with no samples to offer, there is
        // no button to show and the bar stays hidden as Open left it.
        if (!atHome || offerSamples)
        {
            // One button shows in the middle.
            homeFolder.Object.Rect.AnchoredPosition = new System.Numerics.Vector2(offerSamples ? -165 : 0, 0);
            samples.Object.Rect.AnchoredPosition = new System.Numerics.Vector2(atHome ? 0 : 165, 0);
            elsewhere.SetActive(true);
        }
    }

    void AddFolderRow(string dir)
    {
        var row = HostUi.Node("Folder " + Path.GetFileName(dir), list).At(0, 0, 660, 88);
        HostUi.Box(row, Color.White, 22);
        var b = row.AddComponent<Button>();
        b.OnClick.AddListener(() => Open(dir));
        HostUi.Label(HostUi.Node("Icon", row).At(-285, 0, 60, 60), "▸", 36, HostUi.Gold, HostUi.BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
        HostUi.Label(HostUi.Node("Name", row).At(20, 0, 540, 70), HostUi.Shorten(Path.GetFileName(dir), 32), 28, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleLeft);
    }

    void AddPhoto(SceneObject row, string path, float x)
    {
        var cell = HostUi.Node("Photo " + Path.GetFileName(path), row).At(x, 0, Cell, Cell);
        // Entered before the thumbnail is requested and before Mark, which finds the cell through
        // this table.
        cells[path] = cell;
        HostUi.Box(cell, HostUi.Line, 14);
        var b = cell.AddComponent<Button>();
        b.PressedColor = new Color(0.85f, 0.85f, 0.9f, 1);
        b.OnClick.AddListener(() => Toggle(path));
        var raw = HostUi.Node("Thumb", cell).At(0, 0, Cell - 8, Cell - 8).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // Stays off until the texture arrives, so the "…" note is seen on the plain box meanwhile.
        raw.Enabled = false;
        var note = HostUi.Label(HostUi.Node("Note", cell).At(0, 0, Cell - 20, Cell - 20), "…", 22, HostUi.Muted);
        var ring = HostUi.Node("Selected", cell).Stretch();
        var rb = HostUi.Box(ring, Color.Clear, 14, raycast: false);
        rb.BorderColor = HostUi.Rose;
        rb.BorderWidth = 8;
        var badge = HostUi.Node("Badge", ring).At(-34, -34, 56, 56, 1f, 1f);
        HostUi.Box(badge, HostUi.Rose, 28, raycast: false);
        HostUi.Label(HostUi.Node("Number", badge).Stretch(), "", 28, Color.White, HostUi.BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
        ring.SetActive(false);
        // A cached thumbnail calls back at once, inside Request, so the parts used by the callback
        // have to exist by now. Others call back later on the main thread.
        thumbs.Request(path, (tex, why) =>
        {
            // The cell may have been destroyed while the picture was being made.
            if (!cell.IsAlive) return;
            if (tex == null)
            {
                // Recorded so that Toggle refuses the photo even when it is called by something
                // other than the button, which is switched off below.
                Unreadable[path] = why;
                note.Content = "Can't open\n" + HostUi.Shorten(Path.GetFileName(path), 16);
                b.Interactable = false;
                return;
            }
            note.Content = "";
            raw.Texture = tex;
            raw.UvRect = ThemeListScreen.CoverUv(tex.Width, tex.Height, 1, 1);
            raw.Enabled = true;
        });
        // Brings back the ring and number of a photo chosen before the user went to another folder
        // and returned.
        Mark(path);
    }

    /// <summary>Adds a photo to the choice, or takes it out (the numbers of the others close up).</summary>
    public void Toggle(string path)
    {
        if (Unreadable.ContainsKey(path)) { Host.ShowToast("This photo cannot be opened."); return; }
        // Removing is tried before the limit is checked, so a chosen photo can be freed when the
        // choice is full. With A, B, C chosen, a tap on B leaves A as 1 and C as 2, and a photo
        // tapped next becomes 3.
        if (Chosen.Remove(path)) { }
        else if (Chosen.Count >= Wanted)
        {
            Host.ShowToast(Wanted == 1 ? "This theme takes one photo: tap the chosen one to free it." : $"This theme takes {Wanted} photos: tap a chosen one to free it.");
            return;
        }
        else Chosen.Add(path);
        // A changed choice needs its own hint, so an earlier confirmation no longer counts.
        fewerConfirmed = false;
        // Marks every cell and not just the tapped one, because taking a photo out shifts the
        // numbers after it.
        foreach (var p in cells.Keys) Mark(p);
        UpdateCount();
    }

    void Mark(string path)
    {
        if (!cells.TryGetValue(path, out var cell) || !cell.IsAlive) return;
        if (cell.Find("Selected") is not { } ring) return;
        // IndexOf gives -1 for a photo that is not chosen, which hides the ring; otherwise the
        // badge counts from 1.
        int i = Chosen.IndexOf(path);
        ring.SetActive(i >= 0);
        if (i >= 0 && ring.Find("Badge/Number")?.GetComponent<Text>() is { } number) number.Content = (i + 1).ToString();
    }

    void UpdateCount()
    {
        countLabel.Content = $"{Chosen.Count} of {Wanted} chosen";
        hintLabel.Content = Hint(Chosen.Count, Wanted);
        next.Interactable = Chosen.Count > 0;
    }

    /// <summary>The line under the count: how many more to pick, or that the choice is complete.</summary>
    public static string Hint(int chosen, int wanted)
    {
        // Tested first, so the number of missing photos below is at least one. For 2 of 5 the hint
        // says to pick 3 more or go on with 2.
        if (chosen >= wanted) return "Ready: tap Next to crop them.";
        int more = wanted - chosen;
        return chosen == 0 ? (wanted == 1 ? "Tap a photo to choose it." : "Tap photos in the order they should show.")
            : $"Pick {more} more (or go on with {chosen}: photos then repeat).";
    }

    void Next()
    {
        if (Chosen.Count == 0) return;
        // The first tap with too few photos only explains and sets the flag; the second passes. A
        // full choice goes straight on.
        if (Chosen.Count < Wanted && !fewerConfirmed)
        {
            fewerConfirmed = true;
            Host.ShowToast($"The theme is made for {Wanted} photos. Tap Next again to go on with {Chosen.Count}.", HostToast.LENGTH_LONG);
            return;
        }
        // The crop screen gets a copy, since Toggle and the next Begin change Chosen itself.
        Layer.Show<CropScreen>().Begin(new List<string>(Chosen), TargetWidth, TargetHeight, Purpose);
    }

    void GoUp()
    {
        // At the root there is no parent, and the call does nothing.
        var parent = Directory.GetParent(Folder ?? "/");
        if (parent != null) Open(parent.FullName);
    }

    // Back where the theme was chosen: the app's grid or the host's list (the photos of a preview's theme: home).
    public override void Back()
    {
        thumbs.CancelAll();
        // A request from an app must be told that no photos are coming; the other purposes simply
        // return home.
        if (Purpose == PickPurpose.AppRequest) Host.PhotoRequestDropped();
        else Host.GoHome();
    }

    public override void Hidden() => thumbs.CancelAll();
}
