using Glimora.Engine;

namespace Glimora.App;

/// <summary>Makes a camera render into a texture of the screen's size that a raw image shows.</summary>
public class ResizeRenderTexture : Behaviour
{
    public Camera mycamera;
    public RawImage rawimg;
    [NonSerialized] public RenderTexture texture;

    public override void OnStart()
    {
        if (mycamera == null) { Log.Warning("ResizeRenderTexture: no camera set"); return; }
        mycamera.TargetTexture?.Dispose();
        // The raster surfaces are 8-bit RGBA and anti-aliased; there is no depth buffer to ask for.
        texture = new RenderTexture(Screen.Width, Screen.Height) { Name = mycamera.Name + " target" };
        mycamera.TargetTexture = texture;
        if (rawimg != null) rawimg.Texture = texture;
    }
}
