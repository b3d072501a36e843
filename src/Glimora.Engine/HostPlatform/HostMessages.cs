#nullable enable
namespace Glimora.Engine;

/// <summary>
/// The words the app and its hosts say to each other, written once: the host classes the app calls, the
/// photo path list, the backquote-separated fields of the placing messages, the music status pair and the
/// sound-adding status.
/// Every host (the desktop host, the scripted host, the render command) builds its messages here and the app
/// reads them here; the texts are part of the app's contract with its hosts and never change.
/// </summary>
public static class HostMessages
{
    /// <summary>The app's object that takes the music status and the placing messages.</summary>
    public const string UserData = "UserData";

    /// <summary>The app state's object, which takes the sound-adding status.</summary>
    public const string StackManager = "StackManager";

    // ---------- host classes ----------

    // The host classes the app calls, by their suffix after the application identifier.
    public const string MainActivity = ".MainActivity";
    public const string VideoCreatedPreview = ".QV_VideoCreatedPreviewActivity";
    public const string PhotoSelection = ".QV_PhotoSelectionActivity";
    public const string PhotoReArrange = ".QV_PhotoReArrangeActivity";
    public const string SelectMusic = ".selectaudio.QV_SelectMusicActivity";
    public const string EditText = ".QV_EditTextActivity";

    /// <summary>
    /// The call of the main screen's class the app makes when the user closes the window while a video is being
    /// made: the host asks whether to stop it, and closes the window only if the user says so.
    /// </summary>
    public const string AskBeforeClosing = "AskBeforeClosing";

    // ---------- photo path list ----------

    /// <summary>Separates the entries of a photo path list. There is no escaping: a path never holds one.</summary>
    public const char PathSeparator = '?';

    /// <summary>The photo path list: the paths in theme order, joined by "?".</summary>
    public static string JoinPaths(IEnumerable<string?> paths) => string.Join(PathSeparator, paths);

    /// <summary>
    /// The entries of a photo path list: every "?" separates two, and an empty entry (a leading, trailing or
    /// doubled "?", or an empty list) is an entry of its own. A missing list reads as the empty one.
    /// </summary>
    public static string[] SplitPaths(string? list) => (list ?? "").Split(PathSeparator);

    // ---------- placing messages ----------

    /// <summary>Separates the fields of the host's multi-field messages.</summary>
    public const char FieldSeparator = '`';

    /// <summary>Fields joined by the backquote; a missing field is empty and a backquote inside one becomes an apostrophe.</summary>
    public static string JoinFields(params string?[] fields) =>
        string.Join(FieldSeparator, fields.Select(f => (f ?? "").Replace(FieldSeparator, '\'')));

    /// <summary>The fields of a multi-field message; a missing message reads as one empty field.</summary>
    public static string[] SplitFields(string? text) => (text ?? "").Split(FieldSeparator);

    // ---------- music status ----------

    /// <summary>The operation of <see cref="UserData"/> that takes the music status: a status word or the music's local path.</summary>
    public const string MusicOperation = "IsAudioResponce";

    /// <summary>The status words of the music (exact case); any other text is the music's local path.</summary>
    public const string MusicRun = "Run", MusicDone = "Done", MusicError = "Error";

    /// <summary>Tells the app where the theme's music is and then that it is ready: the path, then "Done". Safe from any thread.</summary>
    public static void PostMusicReady(string path)
    {
        Messages.Post(UserData, MusicOperation, path);
        Messages.Post(UserData, MusicOperation, MusicDone);
    }

    /// <summary>Tells the app that the theme's music could not be had ("Error"). Safe from any thread.</summary>
    public static void PostMusicFailed() => Messages.Post(UserData, MusicOperation, MusicError);

    // ---------- sound-adding status ----------

    /// <summary>The operation of <see cref="StackManager"/> that takes the sound-adding status.</summary>
    public const string SoundOperation = "SoundAdded";

    /// <summary>The first part of the status of a finished video; its path follows the "?".</summary>
    public const string SoundFinishedWord = "NiceAudio";

    /// <summary>The status while the sound is added: the percentage done, "?" and the video's file name.</summary>
    public static string SoundProgress(int percent, string name) => $"{percent}{PathSeparator}{name}";

    /// <summary>The status of the finished video: "NiceAudio?" and its path.</summary>
    public static string SoundFinished(string path) => SoundFinishedWord + PathSeparator + path;

    /// <summary>
    /// Splits a sound-adding status at its first "?" (everything after it is the second part: a file name may
    /// itself hold a "?"). False when there is no "?".
    /// </summary>
    public static bool TrySplitSoundStatus(string? status, out string first, out string second)
    {
        int q = status == null ? -1 : status.IndexOf(PathSeparator);
        if (status == null || q < 0) { first = status ?? ""; second = ""; return false; }
        first = status[..q];
        second = status[(q + 1)..];
        return true;
    }

    /// <summary>The path of a finished video's status, or null when <paramref name="status"/> is not one.</summary>
    public static string? FinishedVideo(string? status) =>
        TrySplitSoundStatus(status, out var first, out var second) && first == SoundFinishedWord ? second : null;

    /// <summary>Posts a sound-adding status to the app state. Safe from any thread.</summary>
    public static void PostSoundStatus(string status) => Messages.Post(StackManager, SoundOperation, status);
}
