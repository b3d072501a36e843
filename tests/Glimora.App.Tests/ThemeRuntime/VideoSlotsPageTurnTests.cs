using System.Numerics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests;

/// <summary>
/// The test theme played by its own animator with the real animation event driver (<see cref="Anim_event"/>)
/// beside it. Checks that the template's key frames and the driver's counting work together: pages turn
/// while no slot is on screen, and the closing state is reached.
/// </summary>
public class VideoSlotsPageTurnTests : ThemeScreenTest
{
    /// <summary>
    /// Watches the driver: an animation event reaches every behaviour of the animator's object in their order,
    /// so this one, added after the driver, sees each key frame right after the driver has counted it.
    /// </summary>
    public class Watcher : Behaviour
    {
        public readonly List<string> Events = new();
        public readonly List<float> ScalesAtTurn = new();
        public int Ends;
        readonly HashSet<string> raised = new();
        string page;
        bool turned;

        VideoImageLoop Loop => VideoImageLoop.instance;

        string Page() => string.Join(",", Loop.VideoImg.Select(i => i.Sprite?.Name));

        public void CheckImageCount()
        {
            var now = Page();
            if (page != null && now != page) { Events.Add("turn:" + now); turned = true; }
            page = now;
            var anim = GetComponent<Animator>();
            foreach (var flag in new[] { "isFade", "isFinish" })
                if (anim.GetBool(flag) && raised.Add(flag)) Events.Add(flag);
        }

        public void _End() => Ends++;

        // The scales the frame of a page turn is drawn with (the animation of the frame has been applied).
        public override void OnLateUpdate()
        {
            if (!turned) return;
            turned = false;
            ScalesAtTurn.AddRange(Loop.VideoImg.Select(i => i.Rect.LocalScale.X));
        }
    }

    (SceneObject Copy, Watcher Driver) Play(int n)
    {
        Screen.Card_GetImages.Clear();
        for (int i = 0; i < n; i++)
            Screen.Card_GetImages.Add(Sprite.Create(new Texture2D(4, 4) { Name = "photo" + i }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
        var copy = World.Instantiate(TestTheme.LoadTemplate(), Creator.Parent1, false);
        copy.AddComponent<Anim_event>();
        var watcher = copy.AddComponent<Watcher>();
        return (copy, watcher);
    }

    [Fact]
    public void Seven_photos_in_three_slots_turn_two_pages_then_fade_out()
    {
        var (copy, driver) = Play(7);
        var loop = copy.GetComponent<VideoImageLoop>();
        Assert.Equal(4, loop.remImage);
        Assert.True(RunUntil(() => driver.Ends > 0, 30 * 15));

        Assert.Equal(new[] { "turn:photo3,photo4,photo5", "turn:photo6,photo4,photo5", "isFade" }, driver.Events);
        Assert.True(driver.ScalesAtTurn.All(s => s < 0.01f), "a slot was on screen when its photo changed: " + string.Join(", ", driver.ScalesAtTurn));
        Assert.Equal("photo6", loop.fadeImg.Sprite.Name);
        Assert.True(copy.GetComponent<Animator>().CurrentState.IsName("Fade"));
    }

    [Theory]
    [InlineData(1, "isFade", "Fade")]
    [InlineData(3, "isFinish", "Finish")]
    [InlineData(6, "turn:photo3,photo4,photo5|isFinish", "Finish")]
    [InlineData(4, "turn:photo3,photo1,photo2|isFade", "Fade")]
    public void Every_photo_count_reaches_the_closing_state(int n, string events, string closing)
    {
        var (copy, driver) = Play(n);
        Assert.True(RunUntil(() => driver.Ends > 0, 30 * 15));
        Assert.Equal(events, string.Join("|", driver.Events));
        Assert.True(copy.GetComponent<Animator>().CurrentState.IsName(closing));
    }
}
