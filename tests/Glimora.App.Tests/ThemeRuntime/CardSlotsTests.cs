/*
 * Covers what a card does once placed: CardImageLoop spreads the chosen photos over the slots,
 * pauses and resumes the main animation, and hands over its static instance, while
 * SetAnniVersaryCardText copies the outer texts to the inside. Most tests call GivePhotos first
 * and then PlaceCard, in that order, because photos are read only when the card starts. Results
 * are read back from the placed copy by path.
 */
using System.Numerics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests;

/// <summary>The card theme's slots, its main animation, and the anniversary text mirror, on the card test theme.</summary>
public class CardSlotsTests : ThemeScreenTest
{
    void GivePhotos(int n)
    {
        Screen.Card_GetImages.Clear();
        for (int i = 0; i < n; i++)
            Screen.Card_GetImages.Add(Sprite.Create(new Texture2D(4, 4) { Name = "photo" + i }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
    }

    /// <summary>
    /// Returns a card that has already started. Tests that need the state before the start
    /// instantiate the template themselves.
    /// </summary>
    SceneObject PlaceCard(int slots)
    {
        var copy = World.Instantiate(CardTestTheme.LoadTemplate(slots), Creator.Parent1, false);
        Frames(1);   // the slots are filled when the card starts
        return copy;
    }

    /// <summary>
    /// Slots are numbered from 1 in the paths. The last argument goes down to the nested images,
    /// such as "/Shine/Glint", and a slot without a photo reads "sample".
    /// </summary>
    static string Names(SceneObject card, int slots, string below = "") =>
        string.Join(",", Enumerable.Range(1, slots).Select(i => card.Find($"Card/Slot{i}{below}").GetComponent<Image>().Sprite.Name.Replace("photo", "")));

    /// <summary>
    /// Slot i, counted from 0, takes photo i mod N. With two photos the fifth slot has i = 4 and so
    /// shows photo 0 again; with seven photos and four slots, photos 4 to 6 aren't used.
    /// </summary>
    [Theory]
    [InlineData(2, 5, "0,1,0,1,0")]
    [InlineData(7, 4, "0,1,2,3")]
    [InlineData(4, 4, "0,1,2,3")]
    [InlineData(1, 3, "0,0,0")]
    [InlineData(0, 3, "sample,sample,sample")]   // no photos: the card keeps its own pictures
    public void The_slots_show_photo_i_mod_N(int photos, int slots, string expected)
    {
        GivePhotos(photos);
        var card = PlaceCard(slots);
        Assert.Equal(expected, Names(card, slots));
        Assert.Equal(expected, Names(card, slots, "/Shine"));
        Assert.Equal(expected, Names(card, slots, "/Shine/Glint"));
        // Frames stand beside the slots, not below them, so the fill must pass them by.
        Assert.All(Enumerable.Range(1, slots), i => Assert.Equal("frame", card.Find($"Card/Slot{i}Frame").GetComponent<Image>().Sprite.Name));
        Assert.Equal(1, Log.Count("Birthday"));
    }

    [Fact]
    public void The_slots_are_filled_once_when_the_card_starts()
    {
        GivePhotos(2);
        var copy = World.Instantiate(CardTestTheme.LoadTemplate(2), Creator.Parent1, false);
        Assert.Equal("sample,sample", Names(copy, 2));     // created, not started yet
        Frames(1);
        Assert.Equal("0,1", Names(copy, 2));
        GivePhotos(3);
        // Reversed, the three photos would read 2,1,0, so a second fill would change the slots to
        // "2,1".
        Screen.Card_GetImages.Reverse();
        Frames(3);
        Assert.Equal("0,1", Names(copy, 2));                // photo changes need a new placement
    }

    [Fact]
    public void A_card_placed_again_in_the_same_frame_becomes_the_live_one()
    {
        GivePhotos(2);
        var first = PlaceCard(2);
        Assert.Same(first.GetComponent<CardImageLoop>(), CardImageLoop.instance);

        // a second copy next to a live one does not take over
        var extra = World.Instantiate(CardTestTheme.LoadTemplate(2), Creator.Parent1, false);
        // The static instance stays with the card that holds it as long as that card is live.
        Assert.Same(first.GetComponent<CardImageLoop>(), CardImageLoop.instance);
        World.Destroy(extra);
        Frames(1);

        // placing again: the old copy is destroyed at the end of the frame the new one is created in
        World.Destroy(first);
        // At this point the first card is marked for destruction but the frame hasn't ended, so
        // the new card has to take over from an instance that still exists.
        var second = World.Instantiate(CardTestTheme.LoadTemplate(2), Creator.Parent1, false);
        Frames(1);
        Assert.Same(second.GetComponent<CardImageLoop>(), CardImageLoop.instance);
    }

    [Fact]
    public void Pausing_the_card_freezes_its_animation_until_it_resumes()
    {
        GivePhotos(2);
        var card = PlaceCard(2);
        var turning = card.Find("Card").Rect;
        Frames(10);
        float before = turning.Rotation;
        Assert.True(before > 0);

        CardImageLoop.instance.PauseAnimCard();
        Frames(15);
        // Exact equality is intended: a disabled animator must not move the card at all.
        Assert.Equal(before, turning.Rotation);
        Assert.False(card.GetComponent<Animator>().Enabled);

        CardImageLoop.instance.ResumeAnimCard();
        Frames(5);
        // Five frames from the beginning would not reach the angle that took ten, so a larger
        // angle shows that the animation continued and did not restart.
        Assert.True(turning.Rotation > before);
    }

    [Fact]
    public void The_anniversary_texts_are_mirrored_once_when_the_card_starts()
    {
        GivePhotos(1);
        var card = PlaceCard(1);
        string Inside() => string.Join("|", new[] { "Message", "Day", "Since", "Month", "Bride", "Groom" }
            .Select(n => card.Find("Inside/" + n).GetComponent<Text>().text));
        Assert.Equal("Happy Anniversary|12|Since 2010|June|Mia|Leo", Inside());

        // Changes an outer text after the start; the inside must keep "Mia", because the copy is
        // made once and the two texts aren't linked.
        card.Find("Texts/Bride").GetComponent<Text>().text = "Zoe";
        Frames(2);
        Assert.Equal("Happy Anniversary|12|Since 2010|June|Mia|Leo", Inside());
    }

    [Fact]
    public void A_missing_text_pair_is_logged_and_the_others_are_still_mirrored()
    {
        GivePhotos(1);
        var template = CardTestTheme.LoadTemplate(1);
        // Taken off the template before it is copied, so the placed card starts with half a pair.
        // That pair is skipped with a log line, its inner text keeps the template's empty value,
        // and the bride is still copied.
        template.GetComponent<SetAnniVersaryCardText>().groom1 = null;
        var card = World.Instantiate(template, Creator.Parent1, false);
        Frames(1);
        Assert.Equal("Mia", card.Find("Inside/Bride").GetComponent<Text>().text);
        Assert.Equal("", card.Find("Inside/Groom").GetComponent<Text>().text);
        Assert.Contains(Log.Messages, m => m.Contains("'groom' pair is not set"));
    }
}
