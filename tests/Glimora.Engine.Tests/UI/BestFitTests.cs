/*
 * Applies one change to a Text that has already been fitted and the same change to a new Text not
 * yet laid out, then expects equal layouts from both. Reading Layout is what triggers a fit, and
 * FitSearches counts the size searches, which shows whether a cached size was reused.
 */
using System.Numerics;
using static Glimora.Engine.Tests.UIKit;

namespace Glimora.Engine.Tests;

/// <summary>A best-fit text keeps its fitted size between frames and fits again when what it fits changes.</summary>
public class BestFitTests : EngineTest
{
    public record Change(string Name, Action<Text> Apply);

    /// <summary>
    /// Each entry alters one thing the fitted size depends on. A property that affects the fit but
    /// is missing here could go stale unnoticed.
    /// </summary>
    public static TheoryData<Change> Changes => new()
    {
        new("longer content", t => t.Content = "Happy birthday to the very best friend anyone could ask for"),
        new("shorter content", t => t.Content = "Hi"),
        new("narrower rectangle", t => t.Rect.SizeDelta = new Vector2(150, 120)),
        new("lower rectangle", t => t.Rect.SizeDelta = new Vector2(420, 40)),
        new("smaller largest size", t => t.MaxSize = 18),
        new("larger smallest size", t => t.MinSize = 60),
        new("another font", t => t.FontName = "Lobster"),
        new("bold", t => t.FontStyle = FontStyle.Bold),
        new("no wrapping", t => t.HorizontalOverflow = HorizontalWrapMode.Overflow),
    };

    /// <summary>
    /// Layout is not read here, so no search has been counted yet when a test receives the text.
    /// </summary>
    static Text Fitted(string content)
    {
        var o = Box("Title", 100, 100, 420, 120);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.BestFit = true;
        t.MinSize = 10;
        t.MaxSize = 90;
        return t;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_fits_again_as_a_new_text_would(Change c)
    {
        var text = Fitted("Happy birthday, Emma");
        var before = text.Layout;
        text.Color = new Color(1, 0, 0, 1);   // a frame later, nothing the fit depends on changed: not searched again
        Assert.Same(before, text.Layout);
        Assert.Equal(1, text.FitSearches);
        c.Apply(text);
        var after = text.Layout;
        Assert.Equal(2, text.FitSearches);

        var fresh = Fitted("Happy birthday, Emma");
        c.Apply(fresh);
        var expected = fresh.Layout;
        Assert.Equal(expected.Lines.Count, after.Lines.Count);
        Assert.Equal(expected.Lines[0].Height, after.Lines[0].Height, 0.01f);
        Assert.Equal(expected.ContentWidth, after.ContentWidth, 0.01f);
        // First line height times line count plus width serves as a rough fingerprint of a layout.
        // It must differ, or the change would prove nothing about fitting again.
        Assert.NotEqual(before.Lines[0].Height * before.Lines.Count + before.ContentWidth,
            after.Lines[0].Height * after.Lines.Count + after.ContentWidth, 0.01f);
    }
}
