using Glimora.ThemeServer;

namespace Glimora.App.Tests;

/// <summary>The theme server on loopback over a temp content folder holding the test theme and a short song.</summary>
public sealed class ThemeContent : IAsyncDisposable, IDisposable
{
    public ThemeServerHost Server { get; private set; }
    public string Root { get; private set; }

    public string BundleUrl => Server.BaseUrl + "/files/bundles/test.bundle";
    /// <summary>A bundle that holds the theme under another name.</summary>
    public string OtherNameUrl => Server.BaseUrl + "/files/bundles/other-name.bundle";
    public string MissingUrl => Server.BaseUrl + "/files/bundles/missing.bundle";
    public string SongUrl => Server.BaseUrl + "/files/music/song.wav";
    public string SongFile => Path.Combine(Root, "files", "music", "song.wav");

    // Started where the test runs and done when it returns: an await of a server still starting could go on
    // on another thread, and the world belongs to the test's own.
    public static Task<ThemeContent> StartAsync(string tempDir) => Task.FromResult(Start(tempDir));

    public static ThemeContent Start(string tempDir)
    {
        var root = Path.Combine(tempDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "files", "bundles"));
        Directory.CreateDirectory(Path.Combine(root, "files", "music"));
        File.WriteAllBytes(Path.Combine(root, "files", "bundles", "test.bundle"), TestTheme.Bundle());
        File.WriteAllBytes(Path.Combine(root, "files", "bundles", "other-name.bundle"), TestTheme.Bundle("SomethingElse"));
        File.WriteAllBytes(Path.Combine(root, "files", "music", "song.wav"), TestTheme.Wav(2.0));
        var server = ThemeServerHost.Start(root);
        return new ThemeContent { Server = server, Root = root };
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();

    public void Dispose() => Server.Stop();
}
