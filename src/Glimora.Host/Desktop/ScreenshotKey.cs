using Glimora.Engine;

namespace Glimora.Host;

/// <summary>F12 saves a picture of the window's frame (our own frame, as PNG) into the screenshots folder.</summary>
public sealed class ScreenshotKey : Behaviour
{
    public string? Folder;
    int taken;

    /// <summary>The last screenshot written, or null.</summary>
    public string? Last { get; private set; }

    public override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.F12)) return;
        var pipeline = RenderSystem.Instance.Output;
        if (pipeline == null) { Log.Warning("screenshot: no frames are being drawn"); return; }
        var folder = string.IsNullOrEmpty(Folder) ? Path.GetTempPath() : Folder;
        var path = Path.Combine(folder, $"Glimora screenshot {DateTime.Now:yyyyMMdd-HHmmss}-{++taken}.png");
        if (DesktopLoop.WriteScreenshot(pipeline, path)) Last = path;
    }
}
