using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Turns its object at a steady pace, for the spinner of a loading overlay. It runs on unscaled time,
/// so it keeps turning while the theme is paused (time scale 0).
/// </summary>
public class LoadingSpinner : Behaviour
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float Speed = -270f;

    public override void OnUpdate()
    {
        var r = Rect.Rotation + Speed * Time.UnscaledDelta;
        Rect.Rotation = r % 360f;
    }
}
