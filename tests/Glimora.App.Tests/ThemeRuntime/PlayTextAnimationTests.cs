/*
 * Checks how PlayTextAnimation drives a TextAnimator by being switched on and off: enabling starts
 * the animation or, while it runs, flips its pause, and disabling lets a waiting or looping
 * animation move on. xUnit builds a new instance for each test, so the constructor supplies a
 * fresh "hello" text and a controller that is still off. A test that needs other steps swaps them
 * in first, then activates the controller and steps frames of Dt seconds.
 */
using Glimora.App;
using Glimora.Engine;
using static Glimora.Engine.TextStepKind;

namespace Glimora.App.Tests.ThemeRuntime;

public class PlayTextAnimationTests : AppTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frames meet step times such as 0.25 s or
    /// 0.5 s without rounding.
    /// </summary>
    const float Dt = 0.125f;

    readonly TextAnimator animator;
    readonly SceneObject controller;
    readonly PlayTextAnimation play;

    public PlayTextAnimationTests() : this(new TextStep(FadeIn, TextUnit.Letter, 0.25f, 0.125f)) { }

    PlayTextAnimationTests(params TextStep[] steps)
    {
        var msg = new SceneObject("Message");
        msg.AddComponent<Text>().text = "hello";
        animator = msg.AddComponent<TextAnimator>();
        animator.Animations = new() { new TextAnimation("main", steps) };
        // The driver sits on its own object so it can be switched off while the animation runs on.
        controller = new SceneObject("Controller");
        // Off before the component is added, so OnEnable first runs when a test activates the
        // controller, with m_effect already set.
        controller.SetActive(false);
        play = controller.AddComponent<PlayTextAnimation>();
        play.m_effect = animator;
    }

    void Steps(params TextStep[] steps) => animator.Animations = new() { new TextAnimation("main", steps) };

    [Fact]
    public void Enabling_plays_then_toggles_the_pause_while_it_plays()
    {
        // After the two frames below only 0.25 s of these 2 s have passed, so the toggles hit an
        // animation that is still running.
        Steps(new TextStep(FadeIn, duration: 2f, stagger: 0f));
        var seen = new List<(bool playing, bool paused)>();
        void Toggle() { controller.SetActive(false); controller.SetActive(true); seen.Add((animator.IsPlaying, animator.Paused)); }

        controller.SetActive(true);
        seen.Add((animator.IsPlaying, animator.Paused));
        Frames(2, Dt);
        Toggle();
        Toggle();
        Toggle();
        Assert.Equal(new[] { (true, false), (true, true), (true, false), (true, true) }, seen);
        Assert.Contains("PlayTextAnimation OnEnable on 'Controller'", Log.Messages);
        Assert.Contains("PlayTextAnimation OnDisable on 'Controller'", Log.Messages);
    }

    [Fact]
    public void A_finished_animation_plays_again_on_the_next_enable()
    {
        controller.SetActive(true);
        // Five letters start 0.125 s apart, the last at 0.5 s, and fade for 0.25 s: the end is at
        // 0.75 s, which is six frames.
        Frames(6, Dt);
        Assert.False(animator.IsPlaying);
        controller.SetActive(false);
        controller.SetActive(true);
        Assert.True(animator.IsPlaying);
        Assert.False(animator.Paused);
        // No frame has run since the enable, so the state is still Idle although IsPlaying is
        // already true.
        Assert.Equal(TextAnimationState.Idle, animator.GetAnimationState(0));
    }

    [Theory]
    [InlineData("break", TextAnimationState.Playing)]
    [InlineData("endless wait", TextAnimationState.Playing)]
    [InlineData("paused at break", TextAnimationState.WaitingAtBreak)]
    public void Disabling_lets_a_waiting_animation_go_on(string where, TextAnimationState after)
    {
        Steps(new TextStep(TypeIn, stagger: 0f), where == "endless wait" ? new TextStep(Wait, duration: -1) : new TextStep(Break), new TextStep(FadeOut));
        controller.SetActive(true);
        Frames(2, Dt);
        Assert.NotEqual(TextAnimationState.Playing, animator.GetAnimationState(0));
        // A pause outranks the release: the disable then leaves the animation waiting at its
        // break.
        if (where.StartsWith("paused")) animator.Paused = true;
        controller.SetActive(false);
        Assert.Equal(after, animator.GetAnimationState(0));
    }

    [Fact]
    public void Disabling_leaves_an_endless_loop_at_its_end_with_a_blend()
    {
        Steps(new TextStep(LoopStart), new TextStep(Wait, duration: 0.5f), new TextStep(LoopEnd), new TextStep(TypeOut, stagger: 0f));
        controller.SetActive(true);
        // A pass lasts 0.5 s or four frames, so 40 frames are ten whole passes and the next frame
        // opens a new one.
        Frames(40, Dt);
        Assert.True(animator.IsPlaying);
        Frames(1, Dt); // 1/8 s into a pass
        controller.SetActive(false);
        Frames(3, Dt); // the pass ends: the loop is left and the text starts to blend out
        Assert.Equal(TextAnimationState.Finished, animator.GetAnimationState(0));
        Assert.True(animator.IsPlaying, "the 0.5 s blend is still running");
        Frames(4, Dt);
        Assert.False(animator.IsPlaying);
        // The last two hex digits are the alpha: 00 means the text has blended out completely.
        Assert.Equal("<color=#32323200>hello</color>", animator.GetComponent<Text>().text);
    }

    [Fact]
    public void Disabling_an_idle_driver_does_nothing_harmful()
    {
        controller.SetActive(true);
        Frames(6, Dt);
        controller.SetActive(false);
        Assert.Equal(TextAnimationState.Finished, animator.GetAnimationState(0));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void PlayAnimation_honours_its_delay()
    {
        controller.SetActive(true);
        // Replaces the run that the enable has just begun, which would otherwise be Playing by the
        // third frame. The delay of 0.5 s is four frames, so the state changes on the fourth.
        play.PlayAnimation(0.5f);
        Frames(3, Dt);
        Assert.Equal(TextAnimationState.Idle, animator.GetAnimationState(0));
        Frames(1, Dt);
        Assert.Equal(TextAnimationState.Playing, animator.GetAnimationState(0));
    }

    [Fact]
    public void Without_a_TextAnimator_it_logs_and_carries_on()
    {
        play.m_effect = null;
        controller.SetActive(true);
        controller.SetActive(false);
        play.PlayAnimation(0);
        Assert.Contains(Log.Messages, m => m.Contains("no TextAnimator is set"));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }
}
