/*
 * Exercises Anim_event, which turns the photo pages of a video theme when key frames call its
 * methods. Place puts a fresh copy of the template under Parent1, adds the driver, and returns it
 * with the VideoImageLoop that owns the slots and the Animator whose flags the driver raises.
 * CheckImageCount is the central event: it fills the slots from Screen.Card_GetImages and raises
 * isFade or isFinish at the end of the photos. The remaining tests take the background, quote,
 * duplicate and end events one at a time, reading results from sprites, flags and the log.
 */
using System.Numerics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests;

/// <summary>
/// The animation event driver on a placed copy of the test theme (three slots), its key frames called
/// one by one as the template's animations would. The copy's animator is disabled so only these calls
/// move anything.
/// </summary>
public class AnimEventTests : ThemeScreenTest
{
    /// <summary>
    /// Replaces the chosen photos with n small sprites named photo0, photo1 and so on; the tests
    /// recognise a photo in a slot by that name.
    /// </summary>
    void GivePhotos(int n)
    {
        Screen.Card_GetImages.Clear();
        for (int i = 0; i < n; i++)
            Screen.Card_GetImages.Add(Sprite.Create(new Texture2D(4, 4) { Name = "photo" + i }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
    }

    (SceneObject Copy, Anim_event Driver, VideoImageLoop Loop, Animator Anim) Place(int photos)
    {
        // The photos are in place before the copy exists, so that the theme never sees the list of
        // an earlier step.
        GivePhotos(photos);
        var copy = World.Instantiate(TestTheme.LoadTemplate(), Creator.Parent1, false);
        var driver = copy.AddComponent<Anim_event>();
        var anim = copy.GetComponent<Animator>();
        anim.Enabled = false;
        return (copy, driver, copy.GetComponent<VideoImageLoop>(), anim);
    }

    /// <summary>
    /// Shortens "photo3" to "3", while a slot that still has the template's own picture shows up as
    /// "sample3".
    /// </summary>
    static string Slots(VideoImageLoop loop) => string.Join(",", loop.VideoImg.Select(i => i.Sprite.Name.Replace("photo", "")));

    /// <summary>The parameter a key frame raised (the flags are cleared again after each one).</summary>
    static string Raised(Animator anim)
    {
        // If both flags were up, only isFinish would be reported. Clearing them makes the next
        // entry show its own key frame alone.
        string r = anim.GetBool("isFinish") ? "isFinish" : anim.GetBool("isFade") ? "isFade" : "";
        anim.SetBool("isFade", false);
        anim.SetBool("isFinish", false);
        return r;
    }

    // Each entry: the slots after the key frame, then the parameter it raised.
    [Theory]
    [InlineData(7, "0,1,2| 0,1,2| 3,4,5| 3,4,5| 3,4,5| 6,4,5| 6,4,5|isFade 6,4,5|isFade")]
    [InlineData(6, "0,1,2| 0,1,2| 3,4,5| 3,4,5| 3,4,5| 3,4,5|isFinish 3,4,5| 3,4,5| 3,4,5|isFinish")]
    [InlineData(3, "0,1,2| 0,1,2| 0,1,2|isFinish 0,1,2| 0,1,2| 0,1,2|isFinish")]
    [InlineData(2, "0,1,sample3| 0,1,sample3|isFade 0,1,sample3| 0,1,sample3|isFade")]
    [InlineData(4, "0,1,2| 0,1,2| 3,1,2| 3,1,2|isFade 3,1,2|isFade")]
    public void Key_frames_turn_pages_and_raise_the_closing_parameter(int photos, string expected)
    {
        // Take seven photos on three slots: the third call turns from 0,1,2 to 3,4,5. The sixth
        // has one photo left and puts it in the first slot, giving 6,4,5 with the old neighbours
        // kept, and the seventh raises isFade. When the photos fill whole pages, as with six,
        // there is no partial page and the sixth call raises isFinish instead.
        var (_, driver, loop, anim) = Place(photos);
        var seen = new List<string>();
        // The number of entries sets the number of calls, so a longer row also checks that the
        // closing flag is raised again later.
        foreach (var _ in expected.Split(' '))
        {
            driver.CheckImageCount();
            seen.Add(Slots(loop) + "|" + Raised(anim));
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void The_last_page_of_seven_copies_its_last_slot_into_the_fade_layer_above_its_siblings()
    {
        var (copy, driver, loop, _) = Place(7);
        // A size unlike the template's default, to show that the fade layer takes over the slot's
        // size as well as its sprite.
        loop.VideoImg[0].Rect.SizeDelta = new Vector2(300, 200);
        // The sixth call is the one that places photo6. Seven photos make two full pages and one
        // over, which is the 1 expected in remImage.
        for (int k = 0; k < 6; k++) driver.CheckImageCount();

        Assert.True(driver.isAnimationFinish);
        Assert.Equal(1, loop.remImage);
        Assert.Equal(7, driver.totalImage);
        Assert.Equal("photo6", loop.fadeImg.Sprite.Name);
        Assert.Equal(new Vector2(300, 200), loop.fadeImg.Rect.SizeDelta);
        var holder = loop.fadeImg.Object.Parent;
        // Being the last child puts the fade image on top of its siblings.
        Assert.Same(loop.fadeImg.Object, holder.Children[^1]);
        // the duplicates follow the last slot filled, and their parent is shown
        var duplicate = copy.Find("Dup/Holder/Copy");
        Assert.Equal("photo6", duplicate.GetComponent<Image>().Sprite.Name);
        Assert.True(duplicate.Parent.ActiveSelf);
        // the slot's reflection got the photo too
        Assert.Equal("photo6", copy.Find("Slots/Slot1/Reflection").GetComponent<Image>().Sprite.Name);
    }

    [Fact]
    public void Without_a_fade_layer_the_last_page_turn_and_BGChange_still_work()
    {
        var (copy, driver, loop, anim) = Place(4);
        loop.fadeImg = null;
        // With four photos the third call fills the first slot with photo3 and the fourth raises
        // isFade; both must happen although there is no fade image to copy into.
        for (int k = 0; k < 4; k++) driver.CheckImageCount();
        Assert.True(anim.GetBool("isFade"));
        Assert.Equal("3,1,2", Slots(loop));

        driver.BGChange();   // totalImage is 5: photo 4 does not exist, the background stays
        // BGChange shows the photo at totalImage - 1, so 3 selects photo2.
        driver.totalImage = 3;
        driver.BGChange();
        Assert.Equal("photo2", loop.bgImage.Sprite.Name);
        // The layer is reached through fadeImg, so with that reference gone it stays hidden while
        // the background still changes.
        Assert.False(copy.Find("FadeLayer").ActiveSelf);
    }

    [Fact]
    public void BGChange_reveals_the_object_two_levels_above_the_fade_image()
    {
        var (copy, driver, loop, _) = Place(3);
        // Selects photo1, the photo at index 2 - 1.
        driver.totalImage = 2;
        driver.BGChange();
        Assert.True(copy.Find("FadeLayer").ActiveSelf);
        Assert.Equal("photo1", loop.bgImage.Sprite.Name);
    }

    [Fact]
    public void falseValue_starts_a_cycle_and_the_music()
    {
        var (_, driver, loop, anim) = Place(7);
        State.MusicPlayer.Clip = DefaultMusic.Make(1f);
        // Four calls bring the driver onto its second page, and the lines below set every flag, so
        // that falseValue has something to undo.
        for (int k = 0; k < 4; k++) driver.CheckImageCount();
        anim.SetBool("isLoop", true);
        anim.SetBool("isFade", true);
        anim.SetBool("isFinish", true);
        driver.isAnimationFinish = true;
        int counted = driver.cntImageCount, remaining = loop.remImage;

        driver.falseValue();

        Assert.False(anim.GetBool("isLoop") || anim.GetBool("isFade") || anim.GetBool("isFinish"));
        // A value of 1 points at the first photo, which is why photo0 is the background expected
        // below.
        Assert.Equal(1, driver.totalImage);
        Assert.False(driver.isAnimationFinish);
        Assert.Equal(counted, driver.cntImageCount);   // left as it was
        Assert.Equal(remaining, loop.remImage);
        // Compared as bytes, so that tiny differences in the floating point colour don't matter.
        Assert.Equal(new Color32(50, 50, 50, 255), loop.bgImage.Color.ToColor32());
        Assert.Equal("photo0", loop.bgImage.Sprite.Name);
        Assert.True(State.MusicPlayer.IsPlaying);
    }

    [Fact]
    public void isVideoFinish_raises_isFinish_on_its_own_animator()
    {
        var (_, driver, _, anim) = Place(3);
        driver.isVideoFinish();
        Assert.True(anim.GetBool("isFinish"));
        // Only the finishing flag may go up, otherwise the animator could take the fade path too.
        Assert.False(anim.GetBool("isFade"));
    }

    // The four message widgets (Greeting, Name, QuoteA, QuoteB) after each of four calls, over quotes q0 … q3.
    [Theory]
    [InlineData(2, ",,,q1 ,,q2,q1 ,,q2,q3 ,,q2,q3")]   // the fourth call is past the list: nothing changes
    [InlineData(1, ",,q1, ,q2,q1, ,q2,q3, ,q2,q3,")]
    [InlineData(3, ",,, ,,,q2 ,,,q2 ,,,q2")]           // odd quotes would go past the widgets: ignored
    public void ChangeQuote_alternates_between_the_two_quote_widgets(int startAfter, string expected)
    {
        // Odd quotes go to the widget at quoteStartAfter + 1 and even ones to the widget at
        // quoteStartAfter. With 2, q1 lands in the last widget, q2 in the third, and q3 replaces
        // q1. With 3, the odd target would be index 4 of four widgets, so q1 and q3 are dropped,
        // yet the index still advances and q2 appears on the second call. q0 isn't shown by this
        // event.
        var (_, driver, loop, _) = Place(3);
        loop.quates = new[] { "q0", "q1", "q2", "q3" };
        driver.quoteStartAfter = startAfter;
        // Blanks the widgets so that any text seen later was written by ChangeQuote.
        foreach (var w in loop.YourName_BDay_video) w.text = "";
        var seen = new List<string>();
        for (int k = 0; k < 4; k++)
        {
            driver.ChangeQuote();
            seen.Add(string.Join(",", loop.YourName_BDay_video.Select(w => w.text)));
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(4, driver.quoteindex);
    }

    [Fact]
    public void Duplicates_show_a_photo_with_their_parents_and_all_but_the_last_can_be_cleared()
    {
        var (copy, driver, loop, _) = Place(3);
        var holders = new List<SceneObject>();
        var images = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            // Each duplicate gets a hidden parent of its own, so that showing and hiding can be
            // checked one by one.
            var holder = new SceneObject("DupHolder" + i);
            holder.SetParent(copy, false);
            holder.SetActive(false);
            var o = new SceneObject("Dup" + i);
            o.SetParent(holder, false);
            images.Add(o.AddComponent<Image>());
            holders.Add(holder);
        }
        loop.duplicateVideoImg = images.ToArray();

        // The argument is the index of the photo, not of a duplicate: all three images receive
        // photo2.
        driver.loadDuplicateImage1(2);
        Assert.All(images, i => Assert.Equal("photo2", i.Sprite.Name));
        Assert.All(holders, h => Assert.True(h.ActiveSelf));

        // The last duplicate keeps its photo and its visible parent; the others lose the sprite
        // and have their parents hidden again.
        driver.loadDuplicateImageNone();
        Assert.Null(images[0].Sprite);
        Assert.Null(images[1].Sprite);
        Assert.Equal("photo2", images[2].Sprite.Name);
        Assert.Equal(new[] { false, false, true }, holders.Select(h => h.ActiveSelf));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    public void A_template_without_duplicates_ignores_the_duplicate_events(int? count)
    {
        var (_, driver, loop, _) = Place(3);
        // Both a missing array and an empty one must pass without a warning or error in the log.
        loop.duplicateVideoImg = count == null ? null : new Image[count.Value];
        driver.loadDuplicateImage1(1);
        driver.loadDuplicateImageNone();
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Without_live_slots_the_events_are_logged_and_skipped()
    {
        var (copy, driver, _, _) = Place(3);
        World.Destroy(copy);
        // Destroying takes effect at the end of the frame, so one frame must pass before the slots
        // are really gone.
        Frames(1);
        var lone = new SceneObject("Lone").AddComponent<Anim_event>();
        lone.CheckImageCount();
        lone.BGChange();
        lone.ChangeQuote();
        Assert.Contains(Log.Lines, l => l.Message.Contains("CheckImageCount: no video theme slots are live"));
        Assert.Equal(1, lone.cntImageCount);
    }
}

/// <summary>The end of a theme when the recording scene's parts are not there.</summary>
public class AnimEventEndTests : ThemeScreenTest
{
    [Fact]
    public void Exporting_without_a_screen_recorder_is_logged_and_opens_no_question()
    {
        var copy = World.Instantiate(TestTheme.LoadTemplate(), Creator.Parent1, false);
        var driver = copy.AddComponent<Anim_event>();
        // This flag sends _End down the export path, which needs a screen recorder. Without one
        // the event logs the message and pushes no panel, so the stack remains empty.
        State.IsExported = true;
        driver._End();
        Assert.Contains(Log.Messages, m => m == "_End: exporting, but no screen recorder is registered to stop");
        Assert.Empty(State.stack);
        State.IsExported = false;
    }
}
