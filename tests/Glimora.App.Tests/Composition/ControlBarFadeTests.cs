using System.Numerics;
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests;

/// <summary>The theme screen's control bar keeps out of the theme's way while the user only watches and comes on any input.</summary>
public class ControlBarFadeTests : ThemeScreenTest
{
    CanvasGroup Group => Creator.ButtonPanel.GetComponent<CanvasGroup>();

    void Seconds(float s) => Frames((int)MathF.Round(s * 30));

    void AssertShown()
    {
        Assert.Equal(1f, Group.Alpha);
        Assert.True(Group.BlocksRaycasts, "the bar takes presses while shown");
    }

    void AssertHidden()
    {
        Assert.Equal(0f, Group.Alpha);
        Assert.False(Group.BlocksRaycasts, "hidden, presses go through to the theme");
    }

    [Fact]
    public void Starts_out_of_sight_comes_on_input_and_fades_after_a_few_idle_seconds()
    {
        // A theme starting: its bottom lines come in under the bar's place, so the bar keeps away.
        Creator.ButtonPanel.SetActive(true);
        Frames(1);
        AssertHidden();
        Seconds(2);
        AssertHidden();

        Input.QueuePointerMove(new Vector2(100, 100));
        Frames(1);
        AssertShown();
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
    public void Stays_while_a_panel_is_up_and_starts_out_of_sight_when_shown_again()
    {
        Creator.ButtonPanel.SetActive(true);
        var question = new SceneObject("Question");
        State.Push(question);
        Seconds(8);
        AssertShown();

        State.stack.Pop();
        Seconds(5);
        Assert.Equal(0f, Group.Alpha);

        // Shown again after a pointer move, then hidden and shown again by the theme screen (a new
        // placement): it starts out of sight once more.
        Input.QueuePointerMove(new Vector2(300, 300));
        Frames(1);
        AssertShown();
        Creator.ButtonPanel.SetActive(false);
        Frames(1);
        Creator.ButtonPanel.SetActive(true);
        Frames(1);
        AssertHidden();
    }
}
