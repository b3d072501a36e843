/*
 * Runs the app's render command against two small tmpfs mounts, one too small for its temporary
 * files and one read-only for its output, and checks the exit code, the error text and what is
 * left on disk. The attribute first tries a probe mount with the same helper the test uses, and
 * turns a refusal into a skip reason. The test then nests its two mounts in try/finally, so each
 * one that succeeded is unmounted even when an assertion fails.
 */
namespace Glimora.EndToEnd;

/// <summary>A test that mounts small file systems of its own (a full disk, a read-only one): skipped where mounting is not allowed.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    /// <summary>
    /// Null means mounting works; a string is the reason it does not. Lazy keeps the answer, so
    /// constructing the attribute again does not mount again.
    /// </summary>
    static readonly Lazy<string> Refusal = new(() =>
    {
        var probe = Directory.CreateTempSubdirectory("glimora-mount-probe-").FullName;
        try
        {
            if (DiskFaultTests.Mount(probe, "size=64k") is { } why) return why;
            DiskFaultTests.Unmount(probe);
            return null;
        }
        finally { try { Directory.Delete(probe); } catch (IOException) { } }
    });

    public MountFactAttribute()
    {
        // The platform is checked first, so the probe never starts a mount process outside Linux.
        if (!OperatingSystem.IsLinux()) Skip = "mounts a small file system (Linux only)";
        else if (Refusal.Value is { } why) Skip = "cannot mount a small file system here: " + why;
    }
}

/// <summary>The render on a full disk and into a read-only folder: one clear line each, nothing left behind.</summary>
public sealed class DiskFaultTests : IClassFixture<RenderContent>
{
    readonly RenderContent content;
    public DiskFaultTests(RenderContent content) => this.content = content;

    /// <summary>
    /// Returns null on success, otherwise mount's error output, or the exception's message when the
    /// program cannot be started.
    /// </summary>
    internal static string Mount(string at, string options)
    {
        var psi = new ProcessStartInfo("mount", new[] { "-t", "tmpfs", "-o", options, "tmpfs", at }) { UseShellExecute = false, RedirectStandardError = true };
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit(10000);
            return p.ExitCode == 0 ? null : err.Trim();
        }
        catch (System.ComponentModel.Win32Exception e) { return e.Message; }
    }

    internal static void Unmount(string at)
    {
        using var p = Process.Start(new ProcessStartInfo("umount", new[] { at }) { UseShellExecute = false })!;
        p.WaitForExit(10000);
    }

    (int Code, string Err) Render(string tmp, string outFile, string dir)
    {
        var photos = Enumerable.Range(0, 3).Select(i => Photo(dir, i, new SKColor(200, (byte)(60 * i), 90))).ToList();
        var args = new List<string> { content.App, "--content", content.Root, "render", "--theme", "1_1", "--photos" };
        args.AddRange(photos);
        args.AddRange(new[] { "--out", outFile });
        // TMPDIR puts the child's temporary files on the disk under test, while cache and config
        // go to the roomier dir. With diagnostics off, the runtime creates no diagnostic socket in
        // TMPDIR, which the test expects to find empty.
        var (code, _, err) = RenderTests.Run("dotnet", args, TimeSpan.FromMinutes(3), new Dictionary<string, string>
        {
            ["TMPDIR"] = tmp, ["DOTNET_EnableDiagnostics"] = "0", ["DISPLAY"] = "",
            ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache"), ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"),
        });
        return (code, err);
    }

    [MountFact]
    public void A_full_disk_and_a_read_only_folder_are_named_in_one_line()
    {
        var dir = Path.Combine(content.Dir, "disk-" + Guid.NewGuid().ToString("N")[..6]);
        var full = Path.Combine(dir, "full");
        var readOnly = Path.Combine(dir, "read-only");
        Directory.CreateDirectory(full);
        Directory.CreateDirectory(readOnly);
        Assert.Null(Mount(full, "size=2m"));
        try
        {
            Assert.Null(Mount(readOnly, "size=1m,ro"));
            try
            {
                // The recording fills the run's work folder, on a disk of 2 MB.
                var (code, err) = Render(full, Path.Combine(dir, "out", "video.mp4"), dir);
                Assert.True(code == 5, $"exit {code}: {err}");
                Assert.Contains("the disk is full", err);
                // Three spaces and "at" begin a .NET stack trace line, so this rules out an
                // unhandled exception's dump.
                Assert.DoesNotContain("   at ", err);
                // Must be checked while still mounted: unmounting a tmpfs discards its contents.
                Assert.Empty(Directory.GetFileSystemEntries(full));
                // The output folder may be missing or empty; only a leftover inside it fails.
                Assert.False(Directory.Exists(Path.Combine(dir, "out")) && Directory.GetFileSystemEntries(Path.Combine(dir, "out")).Length > 0);

                // --out on a read-only disk: refused before anything is made.
                (code, err) = Render(Path.GetTempPath(), Path.Combine(readOnly, "video.mp4"), dir);
                Assert.True(code == 2, $"exit {code}: {err}");
                Assert.Contains("read-only", err);
                Assert.DoesNotContain("   at ", err);
            }
            finally { Unmount(readOnly); }
        }
        finally { Unmount(full); }
    }
}
