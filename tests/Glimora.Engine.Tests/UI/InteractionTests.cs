/*
 * Drives the UI by queueing pointer and wheel events and then stepping frames by hand, so the
 * order of the Queue calls and the Frames calls decides which events share a frame. Tap and Drag
 * wrap the common gestures, while MakeButton and MakeList build the widgets they act on. The tests
 * then read click counters, state tints, slider values or scroll positions. Points are canvas
 * points with y growing upward, on a canvas the tests treat as 720 × 1280.
 */
using System.Numerics;
using static Glimora.Engine.Tests.UIKit;

namespace Glimora.Engine.Tests;

public class InteractionTests : EngineTest
{
    static Vector2 V(float x, float y) => new(x, y);

    static void Tap(Vector2 p)
    {
        // Move and press are queued together, so one frame handles both; the release gets a frame
        // of its own, which leaves the button held for one frame in between.
        Input.QueuePointerMove(p);
        Input.QueuePointerDown(p);
        Frames(1);
        Input.QueuePointerUp(p);
        Frames(1);
    }

    /// <summary>Press at a point, move in steps (one frame each), release.</summary>
    static void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        // With release false the pointer is still down on return, and the caller has to queue the
        // release itself.
        Input.QueuePointerDown(from);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            // The cast to float matters: integer division would give 0 for every step but the
            // last. At i = steps the factor is 1, so the pointer ends exactly on the target. The
            // distance covered per frame, (to − from) / steps, sets how fast a fling is.
            Input.QueuePointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        if (release) { Input.QueuePointerUp(to); Frames(1); }
    }

    Button MakeButton(string name, float x, float y, SceneObject parent = null)
    {
        var o = Box(name, x, y, 200, 80, parent);
        // The fill gives the button a graphic to be hit and tinted. The size is fixed at 200 × 80,
        // so a button at (100, 100) covers x 100–300 and y 100–180, which is why (150, 130) hits
        // it and (350, 130) does not.
        Fill(o, Color.White);
        return o.AddComponent<Button>();
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_a_tap_beside_it_does_not()
    {
        var b = MakeButton("Ok", 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Frames(1);
        Tap(V(150, 130));
        Assert.Equal(1, clicks);
        Tap(V(350, 130));
        Assert.Equal(1, clicks);
    }

    // A list rebuilt by posted work (the home screen refilled as the catalogue comes) in the very frame a press
    // comes in: the press goes to the row the screen shows under it, not to where the new rows were made.
    [Fact]
    public void A_press_in_the_frame_a_list_is_refilled_goes_to_the_row_laid_out_under_it()
    {
        var list = Obj("List", anchorMin: V(0, 1), anchorMax: V(0, 1), pivot: V(0, 1), size: V(300, 100));
        list.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var clicks = new List<string>();
        void Fill3()
        {
            // The loop walks a copy, so destroying a row cannot disturb the enumeration.
            foreach (var c in list.Children.ToArray()) World.DestroyNow(c);
            foreach (var name in new[] { "Birthday", "Anniversary", "Love" })
            {
                var row = Obj(name, list, size: V(300, 100));
                Fill(row, Color.White);
                row.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
            }
        }
        Fill3();
        Frames(1);
        // The point is taken from the laid-out first row before the refill, since that row object
        // is gone by the time the press is handled.
        var first = list.Children[0].Rect;
        var onFirst = Vector2.Transform(first.GetRect().Center, first.WorldMatrix);   // 50 below the list's top
        // The refill is only posted here; it runs inside the first frame that Tap steps, the same
        // frame that carries the press.
        World.Post(Fill3);
        Tap(onFirst);
        // Comparing the whole list catches a click on the wrong row as well as a second click.
        Assert.Equal(new[] { "Birthday" }, clicks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        var b = MakeButton("Quick", 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // No frame runs between the two events, so a button that only looked at the pointer's
        // state once a frame would see it up both times and miss the click.
        Input.QueuePointerDown(V(150, 130));
        Input.QueuePointerUp(V(150, 130));
        Frames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_widget_takes_the_press_and_a_label_passes_it_to_its_button()
    {
        var under = MakeButton("Under", 100, 100);
        // Both buttons cover the same rectangle; the one made later lies on top. The label covers
        // it in turn, so the press meets the text first and has to be passed up to its parent
        // button.
        var over = MakeButton("Over", 100, 100);
        var label = Box("Label", 0, 0, 200, 80, over.Object).AddComponent<Text>();
        label.Content = "OK";
        int u = 0, o = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        Tap(V(150, 130));
        Assert.Equal((0, 1), (u, o));
    }

    [Fact]
    public void Non_interactable_buttons_and_locked_groups_ignore_taps_and_show_the_disabled_tint()
    {
        var b = MakeButton("Off", 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        Tap(V(150, 130));
        Assert.Equal(0, clicks);
        Assert.Equal(b.DisabledColor, b.TargetGraphic.StateTint);

        var panel = Box("Panel", 0, 300, 720, 300);
        panel.AddComponent<CanvasGroup>().Interactable = false;
        // Positions add up through the parent: 300 + 50 puts the button at y 350–430, so the tap
        // at 380 is inside it and only the panel's group can be what stops the click. The counter
        // is shared with the first half and must still be 0.
        var inner = MakeButton("Inner", 100, 50, panel);
        inner.OnClick.AddListener(() => clicks++);
        Tap(V(150, 380));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_presses_reach_what_is_below()
    {
        var below = MakeButton("Below", 100, 100);
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        // The overlay is made last and covers the whole canvas, so it lies over the button
        // wherever the tap falls.
        var overlay = Box("Overlay", 0, 0, 720, 1280);
        Fill(overlay, new Color(0, 0, 0, 0.5f));
        overlay.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Tap(V(150, 130));
        Assert.Equal(1, clicks);
        // Turning blocking on again proves that the group's flag let the first tap through: the
        // same tap now leaves the count at 1.
        overlay.GetComponent<CanvasGroup>().BlocksRaycasts = true;
        Tap(V(150, 130));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressed_tint_shows_while_held()
    {
        var b = MakeButton("Hold", 100, 100);
        // One frame runs before the press, so the press meets a button that has already been
        // through a frame.
        Frames(1);
        Input.QueuePointerDown(V(150, 130));
        Frames(1);
        Assert.Equal(b.PressedColor, b.TargetGraphic.StateTint);
        Input.QueuePointerUp(V(150, 130));
        Frames(1);
        Assert.Equal(b.NormalColor, b.TargetGraphic.StateTint);
    }

    (ScrollRect scroll, RectTransform content, Button[] rows) MakeList(int rows = 12)
    {
        var view = Box("View", 0, 0, 720, 1000);
        Fill(view, new Color(0.1f, 0.1f, 0.1f));
        view.AddComponent<RectMask>();
        // The content is stretched to the view's width and hangs from its top edge by its own top
        // edge, so it grows downward and AnchoredPosition.Y rises from 0 as the list is scrolled.
        // The height of 100 is only a start; the size fitter replaces it with the height of the
        // rows.
        var content = Obj("Content", view, anchorMin: V(0, 1), anchorMax: V(1, 1), pivot: V(0.5f, 1), size: V(0, 100));
        var g = content.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 10;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var buttons = new Button[rows];
        for (int i = 0; i < rows; i++)
        {
            var row = Obj("Row" + i, content, size: V(720, 190));
            Fill(row, Color.White);
            buttons[i] = row.AddComponent<Button>();
        }
        var s = view.AddComponent<ScrollRect>();
        s.Content = content.Rect;
        // The layout has to have run before a test reads or sets a scroll position, because the
        // position is relative to the content's final height.
        Frames(2);
        return (s, content.Rect, buttons);
    }

    [Fact]
    public void Dragging_past_the_bottom_end_goes_below_zero_and_springs_back()
    {
        var (s, content, _) = MakeList();
        Assert.Equal(1f, s.VerticalNormalizedPosition, 0.01f);   // starts at the top
        // Content is 12 × 190 + 11 × 10 = 2390 high; 1390 hidden. Scroll to the bottom end first.
        s.VerticalNormalizedPosition = 0;
        Frames(1);
        Assert.Equal(0f, s.VerticalNormalizedPosition, 0.01f);

        var seen = new List<float>();
        s.OnValueChanged.AddListener(p => seen.Add(p.Y));
        // Pull the content up by 300 more while holding.
        Drag(V(360, 300), V(360, 600), release: false);
        float pulled = s.VerticalNormalizedPosition;
        Assert.True(pulled < 0, $"past the end: {pulled}");
        // Elastic resistance: moved less than the finger.
        float moved = -pulled * 1390;
        Assert.InRange(moved, 20, 299);
        Assert.Contains(seen, v => v < 0);

        // Drag left the pointer down, so the list is free to spring back only from here.
        Input.QueuePointerUp(V(360, 600));
        Frames(60);   // two seconds
        Assert.Equal(0f, s.VerticalNormalizedPosition, 0.01f);
    }

    [Fact]
    public void The_wheel_scrolls_by_notches_and_pushes_past_either_end_before_springing_back()
    {
        var (s, content, _) = MakeList();
        var seen = new List<float>();
        s.OnValueChanged.AddListener(p => seen.Add(p.Y));
        // The pointer is placed over the list first, so that the wheel has something under it to
        // scroll.
        Input.QueuePointerMove(V(360, 500));
        Frames(1);

        // In the middle of the list a notch down moves the content up by the sensitivity, no further.
        Input.QueueScroll(-1);
        Frames(1);
        Assert.Equal(s.ScrollSensitivity, content.AnchoredPosition.Y, 0.5f);
        // The position is checked again 30 frames later to show that a notch leaves no inertia
        // behind.
        Frames(30);
        Assert.Equal(s.ScrollSensitivity, content.AnchoredPosition.Y, 0.5f);

        // At the bottom end a notch down goes past it (the grid's paging check sees below 0), then comes back.
        s.VerticalNormalizedPosition = 0;
        Frames(1);
        // Earlier values are dropped, so a value below 0 found afterwards must come from this
        // notch.
        seen.Clear();
        Input.QueueScroll(-1);
        Frames(1);
        Assert.True(s.VerticalNormalizedPosition < 0, $"past the bottom end: {s.VerticalNormalizedPosition}");
        Frames(60);
        Assert.Equal(0f, s.VerticalNormalizedPosition, 0.01f);
        Assert.Contains(seen, v => v < 0);

        // And at the top end a notch up goes above 1 and comes back.
        s.VerticalNormalizedPosition = 1;
        Frames(1);
        Input.QueueScroll(3);
        Frames(1);
        Assert.True(s.VerticalNormalizedPosition > 1, $"past the top end: {s.VerticalNormalizedPosition}");
        Frames(60);
        Assert.Equal(1f, s.VerticalNormalizedPosition, 0.01f);
    }

    [Fact]
    public void A_clamped_list_stops_the_wheel_at_its_end()
    {
        var (s, _, _) = MakeList();
        s.MovementType = MovementType.Clamped;
        s.VerticalNormalizedPosition = 0;
        Input.QueuePointerMove(V(360, 500));
        Frames(1);
        Input.QueueScroll(-2);
        Frames(1);
        // The tolerance of 0.001 is about 1.4 of the 1390 hidden units, so even a small push past
        // the end would fail.
        Assert.Equal(0f, s.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void A_fling_keeps_moving_after_release_and_slows_down()
    {
        var (s, _, _) = MakeList();
        // Three steps over 300 units make 100 units a frame, a quick flick. Moving the finger up
        // lowers the normalized position, so the fling runs on towards 0.
        Drag(V(360, 200), V(360, 500), steps: 3);
        float atRelease = s.VerticalNormalizedPosition;
        Frames(5);
        float later = s.VerticalNormalizedPosition;
        Assert.True(later < atRelease - 0.01f, $"inertia moved it on: {atRelease} → {later}");
        // After this many frames the motion must have died out; ten more frames may then change
        // nothing. The range check allows the fling to end at the bottom but not beyond it.
        Frames(200);
        float rest = s.VerticalNormalizedPosition;
        Frames(10);
        Assert.Equal(rest, s.VerticalNormalizedPosition, 0.0001f);
        Assert.InRange(rest, 0f, 1f);
    }

    [Fact]
    public void Dragging_a_list_over_a_button_scrolls_without_clicking_it()
    {
        var (s, _, rows) = MakeList();
        int clicks = 0;
        // Every row counts into the same total, since the row under the second tap depends on how
        // far the list has coasted.
        foreach (var r in rows) r.OnClick.AddListener(() => clicks++);
        Drag(V(360, 800), V(360, 950));
        Assert.Equal(0, clicks);
        Assert.True(s.VerticalNormalizedPosition < 1f);
        // A plain tap on a row still clicks.
        Frames(60);
        Tap(V(360, 900));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_mask_cannot_be_tapped()
    {
        var view = Box("View", 0, 500, 720, 200);
        view.AddComponent<RectMask>();
        // The view spans y 500–700 and the button, at 500 + 300, spans 800–880. The tap at 840 is
        // within the button's own rectangle, so only the mask can reject it.
        var b = MakeButton("Hidden", 0, 300, view);   // above the mask's rect
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Tap(V(100, 840));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_changes()
    {
        var o = Box("Slider", 100, 100, 500, 40);
        Fill(o, Color.White);
        var fill = Obj("Fill", o, anchorMin: V(0, 0), anchorMax: V(0, 1), size: V(0, 0));
        var s = o.AddComponent<Slider>();
        s.FillRect = fill.Rect;
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        Frames(1);
        // The slider spans x 100–600, so the end point 350 is (350 − 100) / 500 = 0.5 of the way,
        // which is 5 on the 0–10 range; the fill's right anchor shows the same half.
        Drag(V(100, 120), V(350, 120));
        Assert.Equal(5, s.Value);
        Assert.Equal(0.5f, fill.Rect.AnchorMax.X, 0.001f);
        Assert.Equal(5, values[^1]);
        // A value set from code is held to the range too: 42 becomes 10.
        s.Value = 42;
        Assert.Equal(10, s.Value);
    }
}
