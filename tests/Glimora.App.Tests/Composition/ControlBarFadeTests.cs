using System.Numerics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests;

/// <summary>The theme screen's control bar fades while the user only watches and comes back on any input.</summary>
public class ControlBarFadeTests : ThemeScreenTest
{
    CanvasGroup Group => Creator.ButtonPanel.GetComponent<CanvasGroup>();

    void Seconds(float s) => Frames((int)MathF.Round(s * 30));

    void AssertShown()
    {
        Assert.Equal(1f, Group.Alpha);
        Assert.True(Group.BlocksRaycasts, "the bar takes presses while shown");
    }

    [Fact]
    public void Fades_after_a_few_idle_seconds_and_any_input_brings_it_back()
    {
        Creator.ButtonPanel.SetActive(true);
        Seconds(3);
        AssertShown();
        Seconds(1.5f);
        Assert.False(Group.BlocksRaycasts, "faded, presses go through");
        Assert.Equal(0f, Group.Alpha);

        Input.QueuePointerMove(new Vector2(200, 300));
        Frames(1);
        AssertShown();

        Seconds(4.5f);
        Assert.Equal(0f, Group.Alpha);
        Input.QueueKeyPress(Key.Space);
        Frames(1);
        AssertShown();
    }

    [Fact]
    public void Stays_while_a_panel_is_up_and_shows_afresh_when_shown_again()
    {
        Creator.ButtonPanel.SetActive(true);
        var question = new SceneObject("Question");
        State.Push(question);
        Seconds(8);
        AssertShown();

        State.stack.Pop();
        Seconds(5);
        Assert.Equal(0f, Group.Alpha);

        // Hidden and shown again by the theme screen (a new placement): it starts shown.
        Creator.ButtonPanel.SetActive(false);
        Frames(1);
        Creator.ButtonPanel.SetActive(true);
        Frames(1);
        AssertShown();
    }
}
