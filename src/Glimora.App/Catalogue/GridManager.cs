using System.Collections;
using System.Numerics;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme grid's content object: sizes the content for its rows and places the header and the
/// tiles in two columns, the right one set lower. Dragging past the bottom end asks for the next page.
/// Positions are anchored positions measured from the content's centre, tiles pivoted at their centres.
/// </summary>
public class GridManager : Behaviour
{
    public const string HeaderTemplate = "Theam";
    public const string HeaderName = "Choose Theam";
    /// <summary>The header's x, fixed: it sits above the right-hand column, in the space its offset leaves.</summary>
    public const int HeaderX = 175;

    public int ScreenHight = 547;
    public int ScreenWidth = 720;
    public int Space = 10;
    public int CellWidth = 340;
    public int OffSet = 130;
    public static GridManager Instance;
    public ScrollRect Scroll;
    public bool InNewlyCreated;
    public int ColumnCount;
    public int PosX;
    public int PosY;
    public SceneObject Theam;

    /// <summary>Seconds a scroll to a tile's row takes.</summary>
    public float SnapSeconds = 0.35f;

    // One page per drag: after a request the view must come back within the ends before the next one.
    [NonSerialized] bool armed = true;

    public override void OnStart()
    {
        if (!Alive(Instance)) Instance = this;
    }

    public override void OnUpdate()
    {
        if (InNewlyCreated || !Alive(Scroll)) return;
        if (Scroll.VerticalNormalizedPosition >= 0)
        {
            armed = true;
            return;
        }
        if (!armed) return;
        var reader = JsonReader.Instance;
        // Nothing to page before a category is shown, nor after the screen was reset for another.
        if (!Alive(reader) || string.IsNullOrEmpty(reader.CATEGORYID) || !reader.ShowsCategory) return;
        armed = false;
        InNewlyCreated = true;
        reader.PAGEID += 1;
        reader.StartRoutine(reader.DownLoadJsonData(reader.APPID, reader.CATEGORYID, reader.PAGEID));
        Log.Info(reader.PAGEID.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Sizes the content for <see cref="ColumnCount"/> rows, plus the right column's offset when <paramref name="Default"/>.</summary>
    public void SetHight(bool Default)
    {
        int height = ColumnCount * (ScreenHight + 10);
        if (Default) height += OffSet;
        Rect.SetSize(new Vector2(ScreenWidth, height));
    }

    /// <summary>Places the header and every tile again from the top (the content grew, so its centre moved).</summary>
    public void SetAllChild(int PageID)
    {
        PosX = Space / 2 + CellWidth / 2;
        int h = (int)Rect.Size.Y;
        PosY = (h - ScreenHight) / 2 - Space / 2;
        if (!CreateTheam(PosY + 210, PageID == 1)) return;
        // Children destroyed this frame are still listed until its end.
        var children = Object.Children.Where(c => c.IsAlive).ToList();
        for (int i = 1; i < children.Count; i++)
        {
            if (i % 2 == 1)
            {
                children[i].Rect.AnchoredPosition = new Vector2(-PosX, PosY);
            }
            else
            {
                children[i].Rect.AnchoredPosition = new Vector2(PosX, PosY - OffSet);
                PosY -= ScreenHight + Space;
            }
        }
        InNewlyCreated = false;
    }

    /// <summary>
    /// Makes the header for a category's first page (<paramref name="SetPos"/> true) or moves the one
    /// there. False when there is no header to place (its template is missing).
    /// </summary>
    public bool CreateTheam(int pos, bool SetPos)
    {
        // A later page whose header has gone (its first page never came) gets a new one.
        if (SetPos || !Alive(Theam))
        {
            var template = Resources.Load<SceneObject>(HeaderTemplate);
            if (template == null)
            {
                Log.Error($"grid: no template \"{HeaderTemplate}\"; the tiles are not placed");
                return false;
            }
            if (Alive(Theam) && Theam.Parent == Object) Destroy(Theam);
            Theam = Instantiate(template, Object, keepWorldPosition: true);
            Theam.SetAsFirstSibling();
            Theam.Name = HeaderName;
            Theam.Rect.LocalScale = Vector2.One;
        }
        Theam.Rect.AnchoredPosition = new Vector2(HeaderX, pos);
        return true;
    }

    /// <summary>Sets the content to <see cref="ScreenWidth"/> wide and no height (another category is coming), back at its top.</summary>
    public void ClearHight()
    {
        Rect.SetSize(new Vector2(ScreenWidth, 0));
        BackToTop();
    }

    /// <summary>
    /// Puts the list back at its top, at rest: a category opens at its first row, and an empty list left
    /// scrolled down would read as dragged past its end and ask for a page of a category that has none yet.
    /// </summary>
    public void BackToTop()
    {
        StopRoutine(nameof(PlayPreview));
        if (Alive(Scroll)) Scroll.StopMovement();
        Rect.AnchoredPosition = new Vector2(Rect.AnchoredPosition.X, 0);
        armed = true;
    }

    /// <summary>Scrolls to the row of tile <paramref name="target"/> (from 1).</summary>
    public void SnapTo(int target)
    {
        if (target >= 3 && target % 2 == 0) target -= 1;
        StopRoutine(nameof(PlayPreview));
        StartRoutine(nameof(PlayPreview), target);
    }

    /// <summary>Row of tile <paramref name="target"/> (from 1): tiles 1 and 2 are row 0, 3 and 4 row 1 …</summary>
    public static int RowOf(int target) => target < 3 ? 0 : (target + target % 2 - 2) / 2;

    /// <summary>Moves the content so the row of <paramref name="target"/> comes to the top of the view, eased.</summary>
    public IEnumerator PlayPreview(int target)
    {
        if (!Alive(Scroll)) yield break;
        Scroll.StopMovement();
        float viewHeight = Scroll.Viewport != null ? Scroll.Viewport.Size.Y : Scroll.Rect.Size.Y;
        float maxY = Math.Max(0, Rect.Size.Y - viewHeight);
        float goal = Math.Clamp(RowOf(Math.Max(1, target)) * (ScreenHight + Space), 0, maxY);
        float start = Rect.AnchoredPosition.Y;
        float t = 0;
        while (t < SnapSeconds)
        {
            t += Time.UnscaledDelta;
            float k = Math.Clamp(t / Math.Max(0.0001f, SnapSeconds), 0, 1);
            k = k * k * (3 - 2 * k);
            Rect.AnchoredPosition = new Vector2(Rect.AnchoredPosition.X, start + (goal - start) * k);
            Scroll.StopMovement();
            yield return null;
        }
        Rect.AnchoredPosition = new Vector2(Rect.AnchoredPosition.X, goal);
    }
}
