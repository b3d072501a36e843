using Glimora.Engine;

namespace Glimora.Host;

/// <summary>What the photo picker is for: the app's own request, or the host's theme flow going on to re-arrange.</summary>
public enum PickPurpose { AppRequest, ThenArrange }

/// <summary>What the re-arrange screen answers: a theme made afresh, or the photos of a playing theme re-ordered.</summary>
public enum ArrangePurpose { MakeTheme, ReOrder }

/// <summary>
/// What the host remembers of the theme being made, as a phone host keeps it between its screens: the
/// app's hand-over calls carry only the activity, so the photos, music, bundle, template and background
/// video of the last message it sent (or the last request it got) are kept here.
/// </summary>
public sealed class HostSession
{
    /// <summary>The theme the host opened (its own theme list), or null when the app chose it.</summary>
    public HostTheme? Theme;

    /// <summary>The last photo request of the app ("ImageSelection").</summary>
    public int RequestWidth = 720, RequestHeight = 720, RequestCount = 1;
    public string? RequestMusicUrl, RequestMusicName;
    public int RequestKind;

    /// <summary>The user's photos (cropped copies in the cache), in theme order.</summary>
    public List<string> Photos = new();

    /// <summary>The local music file of the theme (downloaded or picked).</summary>
    public string? MusicPath;

    /// <summary>The theme's background video, downloaded (the "muted video" of the host's messages).</summary>
    public string? MuteVideoPath;

    /// <summary>The category whose theme list a preview showing was opened from, or null.</summary>
    public HostCategory? PreviewFrom;

    /// <summary>The category whose theme list a "Make" was tapped in, or null when the app's own grid asked for photos.</summary>
    public HostCategory? MakeFrom;

    /// <summary>The videos made in this run, newest last.</summary>
    public readonly List<string> Created = new();

    public int WantedWidth => Theme?.Width > 0 ? Theme.Width : RequestWidth;
    public int WantedHeight => Theme?.Height > 0 ? Theme.Height : RequestHeight;
    public int WantedCount => Theme?.Photos > 0 ? Theme.Photos : RequestCount;

    public string? BundleUrl => Theme?.BundleUrl;
    public string? TemplateName => Theme?.TemplateName;

    /// <summary>The photo path list (a path never holds its separator: the host names its own copies).</summary>
    public string PhotoList => HostMessages.JoinPaths(Photos);

    static string Fields(params string?[] fields) => HostMessages.JoinFields(fields);

    /// <summary>FromPreview: audio`bundle`template`muted video.</summary>
    public string PreviewMessage() => Fields(MusicPath, BundleUrl, TemplateName, MuteVideoPath);

    /// <summary>FromArrangeImages: photos`audio`bundle`template`muted video.</summary>
    public string ArrangedMessage() => Fields(PhotoList, MusicPath, BundleUrl, TemplateName, MuteVideoPath);

    /// <summary>AfterReArrangeImagesDone: photos`audio`bundle`template.</summary>
    public string ReArrangedMessage() => Fields(PhotoList, MusicPath, BundleUrl, TemplateName);
}
