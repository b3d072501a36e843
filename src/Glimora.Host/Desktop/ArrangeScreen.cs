using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// Re-arranges the photos by drag: a photo picked up follows the pointer and drops into the place under
/// it, the others closing up. "Done" sends the new order. Back from a re-order leaves the order as it was
/// and the theme plays on; back from arranging the photos of a video (made, or about to be) would close
/// it, so it asks "Leave this video?" first.
/// </summary>
public sealed class ArrangeScreen : HostScreen
{
    public const int Columns = 3;
    public const float Cell = 206, Gap = 18;
    /// <summary>Top of the first row in the area's units (area centre at 0, 0; y up).</summary>
    public const float Top = 400;

    readonly ThumbnailLoader thumbs = new() { MaxPixels = 220 * 220 };
    readonly List<SceneObject> cells = new();
    SceneObject area;
    Text title, hint;
    ArrangePurpose purpose;
    bool leavingVideo;
    QuestionCard question;
    int dragging = -1;

    public List<string> Order { get; private set; } = new();
    public ArrangePurpose Purpose => purpose;
    /// <summary>The question asked before leaving (up or not).</summary>
    public QuestionCard Question => question;

    public ArrangeScreen(HostLayer layer) : base("Arrange", layer) => Create();

    [MemberNotNull(nameof(area), nameof(hint), nameof(question), nameof(title))]
    void Create()
    {
        title = HostUi.Header(Root, "Arrange photos", Back, out _);
        hint = HostUi.Label(HostUi.Node("Hint", Root).At(0, -195, 660, 50, 0.5f, 1f), "Drag a photo to its place", 28, HostUi.Muted);
        area = HostUi.Node("Area", Root).At(0, 0, 700, 900);
        var bottom = HostUi.Node("Bottom", Root).At(0, 90, 720, 180, 0.5f, 0f);
        HostUi.Box(bottom, Color.White).Shadow = 10;
        HostUi.MakeButton(bottom, "Done", "Done", 150, 0, 300, 96, HostUi.Rose, Color.White, Done, 34);
        HostUi.MakeButton(bottom, "Cancel", "Back", -180, 0, 220, 96, HostUi.Mist, HostUi.Plum, Back, 30);
        question = new QuestionCard(Root);
    }

    /// <param name="why">A theme made afresh from these photos, or the photos of a playing theme re-ordered.</param>
    /// <param name="fromVideo">The user left a playing video for this screen (its back key): the video is closed behind it.</param>
    public void Begin(ArrangePurpose why, bool fromVideo = false)
    {
        purpose = why;
        leavingVideo = fromVideo;
        question.Hide();
        Order = new List<string>(Host.Session.Photos);
        title.Content = why == ArrangePurpose.ReOrder ? "Re-arrange photos" : "Arrange photos";
        Rebuild();
    }

    /// <summary>The centre of place <paramref name="i"/> in the area's units.</summary>
    public static Vector2 SlotCentre(int i)
    {
        int row = i / Columns, col = i % Columns;
        return new Vector2((col - (Columns - 1) / 2f) * (Cell + Gap), Top - Cell / 2 - row * (Cell + Gap));
    }

    /// <summary>The place nearest to a point of the area (clamped to the places there are).</summary>
    public static int SlotAt(Vector2 p, int count)
    {
        if (count <= 0) return 0;
        int col = (int)MathF.Round(p.X / (Cell + Gap) + (Columns - 1) / 2f);
        int row = (int)MathF.Floor((Top - p.Y) / (Cell + Gap));
        col = Math.Clamp(col, 0, Columns - 1);
        row = Math.Max(0, row);
        return Math.Clamp(row * Columns + col, 0, count - 1);
    }

    /// <summary>The list with the item at <paramref name="from"/> moved to <paramref name="to"/>; the others keep their order.</summary>
    public static List<T> Move<T>(IReadOnlyList<T> list, int from, int to)
    {
        var r = list.ToList();
        if (from < 0 || from >= r.Count) return r;
        to = Math.Clamp(to, 0, r.Count - 1);
        var item = r[from];
        r.RemoveAt(from);
        r.Insert(to, item);
        return r;
    }

    void Rebuild()
    {
        foreach (var c in cells) if (c.IsAlive) World.Destroy(c);
        cells.Clear();
        for (int i = 0; i < Order.Count; i++)
        {
            var path = Order[i];
            var p = SlotCentre(i);
            var cell = HostUi.Node("Photo " + (i + 1), area).At(p.X, p.Y, Cell, Cell);
            HostUi.Box(cell, Color.White, 18).Shadow = 8;
            var raw = HostUi.Node("Thumb", cell).At(0, 0, Cell - 14, Cell - 14).AddComponent<RawImage>();
            raw.RaycastTarget = false;
            raw.Enabled = false;
            var badge = HostUi.Node("Badge", cell).At(34, -34, 52, 52, 0f, 1f);
            HostUi.Box(badge, HostUi.Plum, 26, raycast: false);
            HostUi.Label(HostUi.Node("Number", badge).Stretch(), (i + 1).ToString(), 26, Color.White, HostUi.BodyFont, TextAnchor.MiddleCenter, FontStyle.Bold);
            var drag = cell.AddComponent<CellDrag>();
            drag.Screen = this;
            drag.Index = i;
            cells.Add(cell);
            thumbs.Request(path, (tex, why) =>
            {
                if (tex == null || !raw.IsAlive) return;
                raw.Texture = tex;
                raw.UvRect = ThemeListScreen.CoverUv(tex.Width, tex.Height, 1, 1);
                raw.Enabled = true;
            });
        }
        hint.Content = Order.Count > 1 ? "Drag a photo to its place" : "One photo: nothing to arrange";
    }

    internal void BeginDrag(int i)
    {
        dragging = i;
        if (i >= 0 && i < cells.Count)
        {
            cells[i].SetAsLastSibling();
            cells[i].Rect.LocalScale = new Vector2(1.08f, 1.08f);
        }
    }

    // The cell follows the pointer from where it was pressed (the drag threshold's travel included).
    internal void DragTo(int i, Vector2 offset)
    {
        if (dragging != i || i >= cells.Count) return;
        cells[i].Rect.AnchoredPosition = SlotCentre(i) + offset;
    }

    internal void Drop(int i)
    {
        if (dragging != i || i >= cells.Count) return;
        dragging = -1;
        int to = SlotAt(cells[i].Rect.AnchoredPosition, Order.Count);
        if (to != i) Log.Info($"host: photo {i + 1} moved to place {to + 1}");
        Order = Move(Order, i, to);
        Rebuild();
    }

    void Done()
    {
        thumbs.CancelAll();
        Host.Arranged(purpose, new List<string>(Order));
    }

    public override void Back()
    {
        if (question.IsShowing) { question.Back(); return; }
        if (purpose == ArrangePurpose.ReOrder)
        {
            thumbs.CancelAll();
            Host.Resume();
            return;
        }
        question.Ask("Leave this video?",
            leavingVideo ? "Go back to the home screen? The video you are making is closed."
                         : "Go back to the home screen? The photos you picked for this video are not kept.",
            "Go home", () =>
            {
                thumbs.CancelAll();
                Host.GoHome();
            });
    }

    public override void Hidden() => question.Hide();

    sealed class CellDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
    {
        public ArrangeScreen? Screen;
        public int Index;
        public void OnPointerDown(PointerEventData e) { }
        public void OnBeginDrag(PointerEventData e) => Screen?.BeginDrag(Index);
        public void OnDrag(PointerEventData e) => Screen?.DragTo(Index, e.Position - e.PressPosition);
        public void OnEndDrag(PointerEventData e) { Screen?.DragTo(Index, e.Position - e.PressPosition); Screen?.Drop(Index); }
    }
}
