/*
 * Checks how a video theme's slots take their photos, using the small test theme and looking at
 * sprite names straight after placing a copy or after a single frame. Most tests call GivePhotos
 * and then PlaceCopy, in that order, because VideoImageLoop reads the shared photo list while the
 * copy is being placed. The names tell where a picture came from: photoN from the list, sampleN
 * and frame from the template. The last tests cover SwitchOrder on rows of images made by hand,
 * and VideoImageFlip beside a placed copy.
 */
using System.Numerics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests;

public class VideoSlotsTests : ThemeScreenTest
{
    SceneObject template;

    /// <summary>
    /// Loaded on first use and kept for the rest of the test, so a test can compare a placed copy
    /// with the very template it came from.
    /// </summary>
    SceneObject TemplateOnce => template ??= TestTheme.LoadTemplate();

    void GivePhotos(int n)
    {
        // Replaces the list rather than adding to it; zero leaves it empty, which is a case of its
        // own below.
        Screen.Card_GetImages.Clear();
        for (int i = 0; i < n; i++)
            Screen.Card_GetImages.Add(Sprite.Create(new Texture2D(4, 4) { Name = "photo" + i }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
    }

    /// <summary>
    /// Fills the slots as a side effect, so the photos and the preview flag must be set before this
    /// call.
    /// </summary>
    SceneObject PlaceCopy() => World.Instantiate(TemplateOnce, Creator.Parent1, false);

    static Image ImageAt(SceneObject root, string path) => root.Find(path).GetComponent<Image>();

    /// <summary>
    /// An image without a sprite reads "(none)", which lets a test expect emptiness by name.
    /// </summary>
    static string SpriteName(SceneObject root, string path) => ImageAt(root, path).Sprite?.Name ?? "(none)";

    /// <summary>
    /// With eight photos three fill the page and 5 remain. With two, the third slot keeps its
    /// sample and the remainder is 0, not -1.
    /// </summary>
    [Theory]
    [InlineData(0, "sample1,sample2,sample3", 0)]
    [InlineData(2, "photo0,photo1,sample3", 0)]
    [InlineData(3, "photo0,photo1,photo2", 0)]
    [InlineData(8, "photo0,photo1,photo2", 5)]
    public void The_first_page_fills_the_slots_from_the_photo_list(int n, string slots, int remaining)
    {
        GivePhotos(n);
        var copy = PlaceCopy();
        var loop = copy.GetComponent<VideoImageLoop>();
        Assert.Same(loop, VideoImageLoop.instance);
        Assert.Equal(slots, string.Join(",", loop.VideoImg.Select(i => i.Sprite.Name)));
        Assert.Equal(remaining, loop.remImage);

        // called again by the template (Startvideoloop) it starts over
        loop.remImage = 99;
        // The 99 is a deliberately wrong count: getting the right remainder back shows that it is
        // worked out anew from the list.
        loop.Startvideoloop();
        Assert.Equal(remaining, loop.remImage);
    }

    [Fact]
    public void A_photo_reaches_two_levels_below_its_slot_and_no_further()
    {
        GivePhotos(3);
        var copy = PlaceCopy();
        // Reflection is one level below the slot and Glow two, so both take the photo; Deep is on
        // the third level and keeps its own picture.
        Assert.Equal("photo0", SpriteName(copy, "Slots/Slot1/Reflection"));
        Assert.Equal("photo0", SpriteName(copy, "Slots/Slot1/Reflection/Glow"));
        Assert.Equal("frame", SpriteName(copy, "Slots/Slot1/Reflection/Glow/Deep"));
        Assert.Equal("frame", SpriteName(copy, "Slots/Slot1Frame"));   // a sibling keeps its frame
        // the template itself is untouched
        Assert.Equal("sample1", SpriteName(TemplateOnce, "Slots/Slot1"));
    }

    [Fact]
    public void The_slot_image_is_set_before_its_children_and_the_hook_runs_in_between()
    {
        // One photo fills the first slot and leaves Slot2 with its sample, so the change made by
        // Show below can be seen.
        GivePhotos(1);
        var copy = PlaceCopy();
        var slot = ImageAt(copy, "Slots/Slot2");
        // Added after placing, so the child has no sprite until Show reaches it.
        var child = new SceneObject("Child");
        child.AddComponent<Image>();
        child.SetParent(slot.Object, false);
        var seen = new List<string>();
        // The hook notes both sprites at the moment it runs: the slot already has photo0 while the
        // child is still empty.
        SlotPhoto.Show(slot, Screen.Card_GetImages[0], () => seen.Add($"{slot.Sprite.Name}/{child.GetComponent<Image>().Sprite?.Name ?? "(none)"}"));
        Assert.Equal(new[] { "photo0/(none)" }, seen);
        Assert.Equal("photo0", child.GetComponent<Image>().Sprite.Name);
    }

    [Fact]
    public void Duplicates_show_the_first_photo_and_groups_repeat_their_first_image()
    {
        GivePhotos(4);
        var copy = PlaceCopy();
        Assert.Equal("photo0", SpriteName(copy, "Dup/Holder/Copy"));
        Assert.False(copy.Find("Dup").ActiveSelf);   // this version does not reveal them
        // B and C take over the picture of A, the first in the group. The group with a single
        // image, checked next, stays as it was.
        Assert.Equal("sample2,sample2,sample2", string.Join(",", new[] { "Group/A", "Group/B", "Group/C" }.Select(p => SpriteName(copy, p))));
        Assert.Equal("frame", SpriteName(copy, "Single/Only"));

        var loop = copy.GetComponent<VideoImageLoop>();
        // The index counts from zero, so 3 is the last of the four photos and 4 is already outside
        // the list.
        loop.loadDuplicateImage1(3);
        Assert.Equal("photo3", SpriteName(copy, "Dup/Holder/Copy"));
        loop.loadDuplicateImage1(4);   // past the list: kept
        Assert.Equal("photo3", SpriteName(copy, "Dup/Holder/Copy"));
    }

    [Fact]
    public void With_no_photos_the_duplicates_keep_their_pictures()
    {
        GivePhotos(0);
        var copy = PlaceCopy();
        // With an empty list there is no first photo to copy, so the holder stays without a sprite
        // and no error is logged.
        Assert.Equal("(none)", SpriteName(copy, "Dup/Holder/Copy"));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void In_preview_mode_the_slots_own_pictures_become_the_photo_list()
    {
        GivePhotos(5);
        // Set before placing, since the choice between the user's photos and the theme's own
        // pictures is made there.
        UserData.isPreView = true;
        var copy = PlaceCopy();
        var loop = copy.GetComponent<VideoImageLoop>();
        Assert.Equal("sample1,sample2,sample3", string.Join(",", Screen.Card_GetImages.Select(s => s.Name)));
        // The list holds the same sprites as the slots in the same order, and the five photos
        // given before are gone. Three pictures for three slots leave nothing remaining.
        Assert.Equal(loop.VideoImg.Select(i => i.Sprite), Screen.Card_GetImages);
        Assert.Equal("sample1", SpriteName(copy, "Dup/Holder/Copy"));
        Assert.Equal(0, loop.remImage);
    }

    [Fact]
    public void Pause_and_resume_freeze_the_main_animation()
    {
        GivePhotos(3);
        var loop = PlaceCopy().GetComponent<VideoImageLoop>();
        loop.PauseAnimCard();
        // Pausing switches the animator component off and resuming switches it on again.
        Assert.False(loop.MainpreviewAnim.Enabled);
        loop.ResumeAnimCard();
        Assert.True(loop.MainpreviewAnim.Enabled);
    }

    [Fact]
    public void The_first_start_writes_its_line()
    {
        GivePhotos(1);
        PlaceCopy();
        // Placing alone does not write the line; it appears with the first frame, once.
        Assert.DoesNotContain("Birthday", Log.Messages);
        Frames(1);
        Assert.Equal(1, Log.Count("Birthday"));
    }

    // ---------- SwitchOrder and VideoImageFlip ----------

    static (SceneObject Parent, Image[] Images) Row(string prefix, int n)
    {
        var parent = new SceneObject(prefix + "s");
        var images = new Image[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject(prefix + i);
            o.SetParent(parent, false);
            images[i] = o.AddComponent<Image>();
        }
        // A plain object closes the row, so at the start no image is the last child and a move to
        // the front shows up as a change of the last name.
        new SceneObject(prefix + "Last").SetParent(parent, false);
        return (parent, images);
    }

    [Fact]
    public void Each_switch_brings_the_next_loop_image_to_the_front_and_cycles()
    {
        var (loops, loopImages) = Row("L", 3);
        var (others, otherImages) = Row("O", 2);
        var switcher = new SceneObject("Switch").AddComponent<SwitchOrder>();
        switcher.loopImages = loopImages;
        var fronts = new List<string>();
        // Five switches over three images go past the end once, which shows the index returning to
        // 0.
        for (int k = 0; k < 5; k++)
        {
            switcher.switchImageOrder();
            fronts.Add(loops.Children[^1].Name);
        }
        Assert.Equal(new[] { "L0", "L1", "L2", "L0", "L1" }, fronts);
        // No partner list has been set yet, so the second row keeps its order.
        Assert.Equal("OLast", others.Children[^1].Name);

        // with a partner list, its image of the same index moves too; a shorter partner list is left alone past its end
        switcher.otherImages = otherImages;
        // The count goes on from the five switches above, so the next index is 2. The partner row
        // has two images and stays as it is for that one, then moves along for 0 and 1.
        var pairs = new List<string>();
        for (int k = 0; k < 3; k++)
        {
            switcher.switchImageOrder();
            pairs.Add(loops.Children[^1].Name + "+" + others.Children[^1].Name);
        }
        Assert.Equal(new[] { "L2+OLast", "L0+O0", "L1+O1" }, pairs);
    }

    [Fact]
    public void A_switch_with_no_loop_images_does_nothing()
    {
        var switcher = new SceneObject("Switch").AddComponent<SwitchOrder>();
        // The first call runs with the list never assigned, the second with an empty one; neither
        // may log an error.
        switcher.switchImageOrder();
        switcher.loopImages = Array.Empty<Image>();
        switcher.switchImageOrder();
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_flip_image_mirrors_its_source_after_the_animation_of_the_frame()
    {
        GivePhotos(3);
        var copy = PlaceCopy();
        var flip = new SceneObject("Flip");
        var own = flip.AddComponent<Image>();
        // The flip image gets a source but no sprite of its own, so what it shows after a frame
        // must have been copied from Slot2.
        flip.AddComponent<VideoImageFlip>().imgDuplicate = ImageAt(copy, "Slots/Slot2");
        flip.SetParent(copy, false);
        Frames(1);
        Assert.Equal("photo1", own.Sprite.Name);
        // Changing the source after the first copy shows that the image keeps following it and
        // does not copy just once.
        ImageAt(copy, "Slots/Slot2").Sprite = Screen.Card_GetImages[2];
        Frames(1);
        Assert.Equal("photo2", own.Sprite.Name);
    }
}
