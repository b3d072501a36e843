using Glimora.Engine;

namespace Glimora.App;

/// <summary>Plays a video file full screen inside the app (black background, controls, fitted keeping its aspect).</summary>
public static class FullScreenPlayback
{
    /// <summary>The player behind it; the recording package's full-screen playback when it is there.</summary>
    public static Func<string, bool> Player;

    public static bool Play(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Error("full-screen playback: no video at '" + path + "'");
            return false;
        }
        if (Player == null)
        {
            Log.Error("full-screen playback is not available");
            return false;
        }
        try { return Player(path); }
        catch (Exception e) { Log.Exception(e, "full-screen playback"); return false; }
    }
}
