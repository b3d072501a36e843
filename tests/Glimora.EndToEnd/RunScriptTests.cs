namespace Glimora.EndToEnd;

/// <summary>
/// The README's command itself (run.sh), in a copy of the checkout's layout with a set-up that builds nothing and a
/// `dotnet` that only says where it was started and with what: what run.sh does around the app, without the app.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class RunScriptTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "glimora-runsh-test-" + Guid.NewGuid().ToString("N")[..8]);

    public RunScriptTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "run.sh"))) return d.FullName;
        throw new InvalidOperationException("run.sh was not found above " + AppContext.BaseDirectory);
    }

    static void Script(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    // The set-up works inside the checkout (it changes into it); relative paths on the command line are the caller's,
    // so the app must start where the caller is, from any folder and however run.sh is named.
    [Theory]
    [InlineData("elsewhere", "absolute")]
    [InlineData("elsewhere", "relative")]
    [InlineData("checkout", "relative")]
    public void The_app_starts_in_the_callers_folder(string from, string named)
    {
        var checkout = Path.Combine(dir, "checkout");
        Script(Path.Combine(checkout, "run.sh"), File.ReadAllText(Path.Combine(RepoRoot(), "run.sh")));
        Script(Path.Combine(checkout, "scripts", "setup.sh"),
            "case \"${BASH_SOURCE[0]}\" in */*) ROOT=\"${BASH_SOURCE[0]%/*}/..\" ;; *) ROOT=.. ;; esac\n" +
            "cd \"$ROOT\"\nROOT=$PWD\nAPP_DLL=\"$ROOT/app.dll\"\nexport GLIMORA_CONTENT=\"$ROOT/content\"\n");
        var bin = Path.Combine(dir, "bin");
        Script(Path.Combine(bin, "dotnet"), "#!/bin/sh\npwd\necho \"$@\"\n");
        var caller = from == "checkout" ? checkout : Path.Combine(dir, "caller");
        Directory.CreateDirectory(caller);
        var runSh = named == "absolute" ? Path.Combine(checkout, "run.sh") : Path.GetRelativePath(caller, Path.Combine(checkout, "run.sh"));
        if (!runSh.Contains('/')) runSh = "./" + runSh;

        var psi = new ProcessStartInfo("bash", new[] { runSh, "render", "--photos", "photo.jpg" })
        { WorkingDirectory = caller, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "run.sh did not end");
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());

        var lines = output.Split('\n');
        Assert.Equal(caller, lines[0]);
        Assert.Equal($"{checkout}/app.dll --content {checkout}/content render --photos photo.jpg", lines[1]);
    }
}
