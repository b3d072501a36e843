namespace Glimora.Engine;

public enum FullScreenControlMode { Full, Minimal, Hidden, CancelOnInput }
public enum FullScreenScalingMode { None, AspectFit, AspectFill, Fill }

/// <summary>A request to play a media file full screen inside the app.</summary>
public sealed record FullScreenPlaybackRequest(string Path, SkiaSharp.SKColor Background,
    FullScreenControlMode Controls, FullScreenScalingMode Scaling);

/// <summary>
/// Full-screen playback of a file inside the app. The window host handles <see cref="Requested"/> (it plays
/// the file above everything); without a handler nothing plays and <see cref="Play"/> returns false.
/// </summary>
public static class FullScreenPlayback
{
    /// <summary>Handlers return true when they started playback.</summary>
    public static Func<FullScreenPlaybackRequest, bool>? Requested;

    public static bool Play(string path, SkiaSharp.SKColor background, FullScreenControlMode controls, FullScreenScalingMode scaling)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Error("full-screen playback: no file at '" + path + "'");
            return false;
        }
        var handler = Requested;
        if (handler == null)
        {
            Log.Warning("full-screen playback: nothing in this app plays videos full screen");
            return false;
        }
        var request = new FullScreenPlaybackRequest(Path.GetFullPath(path), background, controls, scaling);
        foreach (Func<FullScreenPlaybackRequest, bool> h in handler.GetInvocationList())
        {
            try { if (h(request)) return true; }
            catch (Exception e) { Log.Exception(e, "full-screen playback"); }
        }
        return false;
    }
}
