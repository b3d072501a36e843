using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Drives a <see cref="TextAnimator"/> from its object's activation: the first enable plays it, later
/// enables toggle its pause, and a disable lets it go on past the break or loop it waits in.
/// </summary>
public class PlayTextAnimation : Behaviour
{
    public TextAnimator m_effect;

    public override void OnEnable()
    {
        Log.Info($"PlayTextAnimation OnEnable on '{Object.Path}'");
        if (!HasEffect()) return;
        if (!m_effect.IsPlaying) PlayAnimation(0);
        else m_effect.Paused = !m_effect.Paused;
    }

    public override void OnDisable()
    {
        Log.Info($"PlayTextAnimation OnDisable on '{Object.Path}'");
        if (!HasEffect() || m_effect.Paused) return;
        var state = m_effect.GetAnimationState(0);
        if (state is TextAnimationState.WaitingAtBreak or TextAnimationState.WaitingIndefinitely)
            m_effect.ContinuePastBreak();
        else
            m_effect.ContinuePastLoop(atLoopEnd: true, blend: 0.5f, passNextIndefinite: true,
                trimLoopsInBetween: true, speed: 1f, done: null);
    }

    public void PlayAnimation(float delay)
    {
        if (!HasEffect()) return;
        m_effect.Play(delay, AnimationFinished);
        // One highlighter per play: a replay must not leave the old one running.
        StopRoutine("HighlightContinueButton");
        StartRoutine("HighlightContinueButton");
    }

    public void ShowContinueButton() { }

    public void AnimationFinished() => HideContinueButton();

    public void HideContinueButton() => StopRoutine("HighlightContinueButton");

    /// <summary>Offers the continue button each time the animation comes to hold at a break.</summary>
    IEnumerator HighlightContinueButton()
    {
        while (true)
        {
            yield return new WaitUntil(Holding);
            ShowContinueButton();
            yield return new WaitWhile(Holding);
        }
    }

    bool Holding() => Alive(m_effect) && m_effect.GetAnimationState(0) is TextAnimationState.WaitingAtBreak or TextAnimationState.WaitingIndefinitely;

    bool HasEffect()
    {
        if (Alive(m_effect)) return true;
        Log.Warning($"PlayTextAnimation on '{Object?.Path}': no TextAnimator is set");
        return false;
    }
}
