/*
 * Takes the user through the chosen photos one at a time, keeps a crop box for each, then writes
 * the crops as files and hands them to the host. Begin resets the state and calls ShowPhoto, which
 * decodes on a worker and posts the result back; from then on DragBy and SetZoom change the stored
 * box and Layout redraws from it. Going past the last photo runs Save, which ends in
 * Host.PhotosPicked. Workers hold a copy of the generation counter, and their results are dropped
 * once it has moved on.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.Host;

/// <summary>
/// Crops each chosen photo to the theme's width × height: the photo upright, a crop box of the right shape
/// (as large as it fits, starting on the photo's faces or the part that stands out, else centred) that the
/// user drags and zooms; then the crops are saved in the host's cache off the main thread, and the picker's
/// answer goes out.
/// </summary>
public sealed class CropScreen : HostScreen
{
    const float AreaW = 660, AreaH = 780;
    /// <summary>
    /// Keyed by path, in fractions of the photo with y down, so a path listed twice shares one box.
    /// </summary>
    readonly Dictionary<string, CropBox> boxes = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled only once a photo has opened; Layout and SetZoom do nothing for a photo without an
    /// entry.
    /// </summary>
    readonly Dictionary<string, (int w, int h)> sizes = new(StringComparer.Ordinal);
    readonly Dictionary<string, PhotoFocus> focus = new(StringComparer.Ordinal);
    List<string> photos = new();
    PickPurpose purpose;
    /// <summary>
    /// Raised by ShowPhoto, by Save and when a save is called off; background work whose copy
    /// differs is out of date.
    /// </summary>
    int index, generation;
    /// <summary>
    /// Width of the box as a share of the largest box that fits: 1 shows the most, smaller values
    /// show less of the photo, larger.
    /// </summary>
    float zoom = 1;
    Text title, status, help;
    SceneObject area, photoObj, boxObj;
    RawImage photoImage;
    SceneObject shadeObj;
    CropShade shade;
    Button done, prev;
    ProgressCard progress;
    bool saving;

    public int TargetWidth { get; private set; }
    public int TargetHeight { get; private set; }
    public int Index => index;
    public IReadOnlyList<string> Photos => photos;
    /// <summary>The crop box of the photo showing.</summary>
    public CropBox Box => photos.Count > 0 && boxes.TryGetValue(photos[index], out var b) ? b : new CropBox(0, 0, 1, 1);
    /// <summary>What the framing found in the photo showing (nothing until it is open).</summary>
    public PhotoFocus Focus => photos.Count > 0 && focus.TryGetValue(photos[index], out var f) ? f : PhotoFocus.Nothing;
    /// <summary>The photo's on-screen rectangle in canvas units (centre of the area at 0, 0; y up).</summary>
    public Rect Shown { get; private set; }
    public bool Saving => saving;

    public CropScreen(HostLayer layer) : base("Crop", layer) => Create();

    [MemberNotNull(nameof(area), nameof(boxObj), nameof(done), nameof(help), nameof(photoImage), nameof(photoObj), nameof(prev), nameof(progress), nameof(shade), nameof(shadeObj), nameof(status), nameof(title))]
    void Create()
    {
        title = HostUi.Header(Root, "Crop", Back, out _);
        help = HostUi.Label(HostUi.Node("Help", Root).At(0, -200, 660, 50, 0.5f, 1f), DragHint, 26, HostUi.Muted);
        area = HostUi.Node("Area", Root).At(0, 20, AreaW, AreaH);
        HostUi.Box(area, new Color(0.12f, 0.08f, 0.16f, 1), 18);
        area.AddComponent<RectMask>();
        area.AddComponent<CropDrag>().Screen = this;
        photoObj = HostUi.Node("Photo", area).At(0, 0, 10, 10);
        photoImage = photoObj.AddComponent<RawImage>();
        // The photo takes no pointer hits, which leaves drags to the CropDrag on the area behind
        // it.
        photoImage.RaycastTarget = false;
        photoImage.Enabled = false;
        // One shape dims everything outside the frame: four boxes would meet at seams drawn twice.
        shadeObj = HostUi.Node("Shade", area).Stretch();
        shade = shadeObj.AddComponent<CropShade>();
        shade.Color = new Color(0, 0, 0, 0.55f);
        shade.RaycastTarget = false;
        shadeObj.SetActive(false);
        boxObj = HostUi.Node("CropFrame", area).At(0, 0, 10, 10);
        var frame = HostUi.Box(boxObj, Color.Clear, raycast: false);
        frame.BorderColor = Color.White;
        frame.BorderWidth = 4;
        status = HostUi.Label(HostUi.Node("Status", area).Stretch(), "", 28, Color.White);

        var bottom = HostUi.Node("Bottom", Root).At(0, 100, 720, 200, 0.5f, 0f);
        HostUi.Box(bottom, Color.White).Shadow = 10;
        // Zooming out enlarges the box, hence the plus: from 0.8 this button asks for 0.9 and the
        // next one for 0.7.
        HostUi.MakeButton(bottom, "ZoomOut", "−", -300, 30, 84, 84, HostUi.Mist, HostUi.Plum, () => SetZoom(zoom + 0.1f), 44);
        HostUi.MakeButton(bottom, "ZoomIn", "+", -200, 30, 84, 84, HostUi.Mist, HostUi.Plum, () => SetZoom(zoom - 0.1f), 44);
        prev = HostUi.MakeButton(bottom, "Previous", "‹ Back", 10, 30, 160, 84, HostUi.Mist, HostUi.Plum, () => Go(index - 1), 26);
        done = HostUi.MakeButton(bottom, "Done", "Next ›", 225, 30, 220, 84, HostUi.Rose, Color.White, () => Go(index + 1), 30);
        // Raising the generation is what ends the loop in Save; a photo already being written is
        // still completed.
        progress = new ProgressCard(Root, () => { generation++; saving = false; progress?.Hide(); });
    }

    /// <summary>
    /// Needs at least one photo, because ShowPhoto reads the first path at once. The list is kept,
    /// not copied, so the caller should not change it afterwards.
    /// </summary>
    public void Begin(List<string> chosen, int width, int height, PickPurpose why)
    {
        photos = chosen;
        purpose = why;
        TargetWidth = Math.Max(1, width);
        TargetHeight = Math.Max(1, height);
        // Old boxes have the shape of the previous target, and ShowPhoto would keep them, as it
        // frames only a path that has no box yet.
        boxes.Clear();
        sizes.Clear();
        focus.Clear();
        saving = false;
        progress.Hide();
        ShowPhoto(0);
    }

    void ShowPhoto(int i)
    {
        index = Math.Clamp(i, 0, Math.Max(0, photos.Count - 1));
        title.Content = photos.Count > 1 ? $"Crop photo {index + 1} of {photos.Count}" : "Crop the photo";
        HostUi.SetCaption(done, index == photos.Count - 1 ? "Use photos" : "Next ›");
        prev.Interactable = index > 0;
        photoImage.Enabled = false;
        // An empty rectangle makes DragBy ignore drags until Layout runs; on a second visit the
        // box already exists and would otherwise move unseen.
        Shown = default;
        boxObj.SetActive(false);
        shadeObj.SetActive(false);
        status.Content = "Opening…";
        help.Content = DragHint;
        var path = photos[index];
        int gen = ++generation;
        _ = Task.Run(() =>
        {
            var size = PhotoTools.Measure(path, out var why);
            // Decoding is skipped when measuring failed, so the reason shown to the user is then
            // the one Measure gave.
            using var bmp = size == null ? null : PhotoTools.DecodeUpright(path, 1_400_000, out why);
            var image = bmp == null ? null : SkiaSharp.SKImage.FromBitmap(bmp);
            var found = bmp == null ? PhotoFocus.Nothing : FocusFinder.Find(bmp);
            World.Post(() =>
            {
                // Tapping Next twice quickly starts two loads; the first finds a newer generation
                // here and cannot cover the second photo.
                if (gen != generation || !Root.IsAlive) return;
                if (image == null || size is not { } measured) { status.Content = "This photo cannot be opened:\n" + why; return; }
                var tex = new Texture2D(image.Width, image.Height) { Name = "crop " + Path.GetFileName(path) };
                tex.SetImage(image);
                sizes[path] = measured;
                focus[path] = found;
                // Only a first visit frames the photo; coming back to it keeps what the user
                // chose.
                if (!boxes.ContainsKey(path)) boxes[path] = CropBox.Framed(measured.w, measured.h, TargetWidth, TargetHeight, found);
                zoom = ZoomOf(path);
                help.Content = found.Describe() is { } said ? said + " · drag to change it" : DragHint;
                status.Content = "";
                photoImage.Texture = tex;
                photoImage.Enabled = true;
                Layout();
            });
        });
    }

    const string DragHint = "Drag the frame to choose what shows";

    /// <summary>
    /// Recovers the zoom from the stored box, as the screen has one zoom field for all photos: a
    /// box 0.3 wide where the largest is 0.6 gives 0.5. Size and box must both be stored first.
    /// </summary>
    float ZoomOf(string path)
    {
        var (w, h) = sizes[path];
        var full = CropBox.Centred(w, h, TargetWidth, TargetHeight);
        return full.W > 0 ? boxes[path].W / full.W : 1;
    }

    /// <summary>Where a photo of w × h sits in the area (fitted, centred), in the area's units (y up).</summary>
    public static Rect FitInArea(int w, int h, float areaW = AreaW, float areaH = AreaH)
    {
        // The smaller ratio lets both sides fit: 3000 × 2000 gives min(0.22, 0.39) = 0.22, so 660
        // × 440 with its corner at -330, -220. Small photos are enlarged the same way.
        float s = Math.Min(areaW / w, areaH / h);
        float dw = w * s, dh = h * s;
        return new Rect(-dw / 2, -dh / 2, dw, dh);
    }

    void Layout()
    {
        if (photos.Count == 0 || !sizes.TryGetValue(photos[index], out var size)) return;
        var r = FitInArea(size.w, size.h);
        Shown = r;
        Place(photoObj, r);
        // With that 660 × 440 photo, a box at X 0.25, Y 0, W 0.5, H 0.5 becomes a frame at -165, 0
        // of 330 × 220, the upper half; the shade's hole then starts at 165, 170.
        var b = boxes[photos[index]];
        // Box fractions are y down from the photo's top edge; the area's units are y up.
        var br = new Rect(r.x + b.X * r.width, r.y + r.height - (b.Y + b.H) * r.height, b.W * r.width, b.H * r.height);
        Place(boxObj, br);
        boxObj.SetActive(true);
        // The hole in the shade's own units: from its top-left corner, y down.
        shade.Hole = new Rect(br.x + AreaW / 2, AreaH / 2 - br.yMax, br.width, br.height);
        shadeObj.SetActive(true);
    }

    /// <summary>
    /// Turns a corner-based rectangle into the size and centre that the node is positioned by.
    /// </summary>
    static void Place(SceneObject o, Rect r)
    {
        o.Rect.SizeDelta = new Vector2(Math.Max(0, r.width), Math.Max(0, r.height));
        o.Rect.AnchoredPosition = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>Moves the crop box by a pointer movement in canvas units.</summary>
    public void DragBy(Vector2 delta)
    {
        if (saving || photos.Count == 0 || !boxes.TryGetValue(photos[index], out var b) || Shown.width <= 0) return;
        // Dividing by the shown size gives fractions, and y changes sign because the box counts
        // downwards: 66 right and 44 up on 660 × 440 is 0.1, -0.1.
        boxes[photos[index]] = b.Moved(delta.X / Shown.width, -delta.Y / Shown.height);
        Layout();
    }

    void SetZoom(float z)
    {
        if (photos.Count == 0 || !sizes.TryGetValue(photos[index], out var s)) return;
        zoom = Math.Clamp(z, CropBox.MinZoom, 1f);
        boxes[photos[index]] = boxes[photos[index]].Zoomed(s.w, s.h, TargetWidth, TargetHeight, zoom);
        Layout();
    }

    /// <summary>
    /// An index below 0 is ignored, and one past the last photo starts the save.
    /// </summary>
    void Go(int i)
    {
        if (saving) return;
        if (i < 0) return;
        if (i < photos.Count) { ShowPhoto(i); return; }
        Save();
    }

    void Save()
    {
        saving = true;
        // The worker gets copies of the list, boxes and target, so it does not read fields the
        // screen may change meanwhile.
        var list = photos.ToList();
        var crops = list.Select(p => boxes.TryGetValue(p, out var b) ? b : (CropBox?)null).ToList();
        int w = TargetWidth, h = TargetHeight, gen = ++generation;
        var folder = Path.Combine(Host.Options.CacheFolder, "photos");
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        progress.Show("Preparing your photos", 0);
        _ = Task.Run(() =>
        {
            var saved = new List<string>();
            var failed = new List<string>();
            for (int i = 0; i < list.Count; i++)
            {
                if (gen != generation) return;
                var src = list[i];
                var box = crops[i];
                // A photo passed by before it finished opening has no box, so its starting box is
                // worked out here.
                box ??= PhotoFraming.StartBox(src, w, h);
                // One stamp serves the whole batch and the position keeps names apart, even for a
                // photo chosen twice.
                var outPath = Path.Combine(folder, $"{stamp}-{i + 1}.jpg");
                var (savedW, savedH) = PhotoTools.SavedSize(w, h);
                var result = PhotoTools.CropToFile(src, box.Value, savedW, savedH, outPath, out var why);
                // One failure does not stop the rest: if photo 2 of 3 fails, files 1 and 3 are
                // still delivered, in order.
                if (result == null) { failed.Add(Path.GetFileName(src)); Log.Warning($"host: crop of '{src}' failed: {why}"); }
                else saved.Add(result);
                float p = (i + 1f) / list.Count;
                World.Post(() => { if (gen == generation) progress.Show("Preparing your photos", p); });
            }
            World.Post(() =>
            {
                // Checked again because the save can be called off after the loop has ended but
                // before this runs.
                if (gen != generation) return;
                saving = false;
                progress.Hide();
                if (failed.Count > 0) Host.ShowToast($"Left out (cannot be opened): {string.Join(", ", failed.Select(f => HostUi.Shorten(f, 24)))}", HostToast.LENGTH_LONG);
                if (saved.Count == 0) { Host.ShowToast("None of the photos could be used. Pick others."); Layer.Show(Layer.Get<PhotoPickerScreen>()); return; }
                Host.PhotosPicked(purpose, saved);
            });
        });
    }

    public override void Back()
    {
        // During a save, Back only calls it off and stays here with the boxes intact; pressing it
        // again leaves for the picker.
        if (saving) { generation++; saving = false; progress.Hide(); return; }
        var picker = Layer.Get<PhotoPickerScreen>();
        Layer.Show(picker);
    }

    /// <summary>Drags on the photo area move the crop box.</summary>
    sealed class CropDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
    {
        public CropScreen? Screen;
        public void OnPointerDown(PointerEventData e) { }
        public void OnBeginDrag(PointerEventData e) { }
        /// <summary>
        /// Passes the movement since the last event, not the whole travel, because DragBy adds to
        /// where the box is now.
        /// </summary>
        public void OnDrag(PointerEventData e) => Screen?.DragBy(e.Delta);
        public void OnEndDrag(PointerEventData e) { }
    }
}

/// <summary>A dim layer over its whole rectangle but a hole (the crop frame), drawn as one shape.</summary>
public sealed class CropShade : Graphic
{
    /// <summary>The hole, from the layer's top-left corner with y down, in canvas units.</summary>
    public Rect Hole;

    protected override void Draw(SKCanvas canvas, System.Numerics.Vector2 size, float alpha)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        // Even-odd filling leaves out what two rectangles both cover, which makes the inner one a
        // hole.
        using var path = new SKPath { FillType = SKPathFillType.EvenOdd };
        path.AddRect(new SKRect(0, 0, size.X, size.Y));
        // Without a hole of some size the whole layer is dimmed.
        if (Hole.width > 0 && Hole.height > 0) path.AddRect(new SKRect(Hole.x, Hole.y, Hole.xMax, Hole.yMax));
        using var paint = new SKPaint { IsAntialias = true, Color = HostUi.ToSk(DrawColor, alpha) };
        canvas.DrawPath(path, paint);
    }
}
