using System.Numerics;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>Spins its object at 240 degrees per second about the axis into the screen.</summary>
public class RotateObject : Behaviour
{
    public static RotateObject Instance;

    const float DegreesPerSecond = 240f;

    public override void OnStart()
    {
        if (!Alive(Instance)) Instance = this;
    }

    public override void OnUpdate()
    {
        // The turn is about the world axis: under a mirrored parent a local turn runs the other way.
        var parent = Object.Parent?.Rect.WorldMatrix ?? Matrix3x2.Identity;
        float sense = parent.GetDeterminant() < 0 ? -1f : 1f;
        Rect.Rotation = (Rect.Rotation + sense * DegreesPerSecond * Time.Delta) % 360f;
    }
}
