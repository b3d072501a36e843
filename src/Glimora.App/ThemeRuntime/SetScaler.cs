using System.Numerics;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Stretches its rectangle once, at start, by how far the screen's aspect ratio is from the
/// 0.56 (width over height) the layout was made for: narrow screens stretch it sideways, wide ones upwards.
/// </summary>
public class SetScaler : Behaviour
{
    public override void OnStart()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"SetScaler on '{Object.Path}': the screen is {w} x {h}; the scale is left as it is");
            return;
        }
        float x = 1f, y = 1f;
        if (w < 720) x = (float)((double)w / h / 0.56);
        else y = (float)h / w / 1.78f;
        Rect.LocalScale = new Vector2(x, y);
    }
}
