using System.Numerics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests;

/// <summary>
/// The test theme played by its own animator, with a stand-in for the animation event driver that turns
/// pages through the slots exactly as the driver's counting rules do. Checks that the template's key frames
/// and the slots work together: pages turn while no slot is on screen, and the closing state is reached.
/// </summary>
public class VideoSlotsPageTurnTests : ThemeScreenTest
{
    /// <summary>The event driver's counting, on the animator's object, recording what happened.</summary>
    public class PageTurner : Behaviour
    {
        public int cntImageCount = 1, totalImage = 1;
        public bool isAnimationFinish;
        public readonly List<string> Events = new();
        public readonly List<float> ScalesAtTurn = new();
        public int Ends;

        VideoImageLoop Loop => VideoImageLoop.instance;
        List<Sprite> Photos => UserData.Instance.Card_GetImages;

        public void falseValue()
        {
            var anim = Loop.MainpreviewAnim;
            anim.SetBool("isLoop", false); anim.SetBool("isFade", false); anim.SetBool("isFinish", false);
            totalImage = 1;
            isAnimationFinish = false;
        }

        public void CheckImageCount()
        {
            var loop = Loop;
            int n = Photos.Count, l = loop.VideoImg.Length;
            var anim = GetComponent<Animator>();
            if (n > l && !isAnimationFinish && cntImageCount == l)
            {
                turned = true;
                int count = loop.remImage > l ? l : loop.remImage;
                for (int i = 0; i < count; i++)
                    SlotPhoto.Show(loop.VideoImg[i], Photos[totalImage + i]);
                Events.Add("turn:" + string.Join(",", loop.VideoImg.Select(i => i.Sprite.Name)));
                if (loop.remImage > l) loop.remImage -= l;
                else
                {
                    isAnimationFinish = true;
                    var last = loop.VideoImg[loop.remImage - 1];
                    loop.fadeImg.Rect.SizeDelta = last.Rect.SizeDelta;
                    loop.fadeImg.Sprite = last.Sprite;
                    loop.fadeImg.Object.SetAsLastSibling();
                }
                cntImageCount = 0;
            }
            if (cntImageCount == n)
            {
                anim.SetBool(n == l ? "isFinish" : "isFade", true);
                Events.Add(n == l ? "isFinish" : "isFade");
                cntImageCount = 0;
            }
            if (isAnimationFinish && loop.remImage == cntImageCount)
            {
                anim.SetBool(loop.remImage == l ? "isFinish" : "isFade", true);
                Events.Add(loop.remImage == l ? "isFinish" : "isFade");
                cntImageCount = 0;
            }
            cntImageCount++;
            totalImage++;
        }

        public void _End() => Ends++;

        bool turned;

        // The scales the frame of a page turn is drawn with (the animation of the frame has been applied).
        public override void OnLateUpdate()
        {
            if (!turned) return;
            turned = false;
            ScalesAtTurn.AddRange(Loop.VideoImg.Select(i => i.Rect.LocalScale.X));
        }
    }

    (SceneObject Copy, PageTurner Driver) Play(int n)
    {
        Screen.Card_GetImages.Clear();
        for (int i = 0; i < n; i++)
            Screen.Card_GetImages.Add(Sprite.Create(new Texture2D(4, 4) { Name = "photo" + i }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
        var copy = World.Instantiate(TestTheme.LoadTemplate(), Creator.Parent1, false);
        var driver = copy.AddComponent<PageTurner>();
        return (copy, driver);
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
