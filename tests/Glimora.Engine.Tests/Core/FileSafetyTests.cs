/*
 * Checks two guards on the file system against real Linux objects. The first test class builds
 * folders, pipes, devices, links and oversized files, then expects RegularFile and WebRequest to
 * refuse them with a reason instead of hanging. The second drives WorkFolder, whose folder and
 * tracked partial files are state shared by the whole process, through creation, removal, a race
 * with another thread and the sweep of folders left by dead runs. Its tests therefore call Remove
 * before reading Path when they need a new folder, and Dispose removes whatever is left.
 */
using System.Diagnostics;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Core;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class FileSafetyTests : EngineTest
{
    /// <summary>
    /// Runs the mkfifo command, since a named pipe is needed that has no writer: a plain blocking
    /// open for reading would wait on it forever.
    /// </summary>
    string Fifo(string name)
    {
        var p = Path.Combine(TempDir, name);
        Process.Start("mkfifo", p)!.WaitForExit();
        return p;
    }

    /// <summary>Paths that are not plain files: each is refused at once with its reason, none blocks a read.</summary>
    public static TheoryData<string, string> NotPlainFiles() => new()
    {
        { "folder", "a folder" },
        { "fifo", "a named pipe" },
        { "/dev/zero", "a device" },
        { "link to /dev/zero", "a device" },
        { "missing", "not found" },
        { "dangling link", "not found" },
        { "large", "larger than" },
    };

    /// <summary>
    /// Turns a case name into a path under TempDir, so "link to /dev/zero" becomes
    /// "link_to__dev_zero". "missing" has no case on purpose: its path is returned with nothing
    /// created there. The device itself is returned as it is, not made.
    /// </summary>
    string Make(string what)
    {
        var p = Path.Combine(TempDir, what.Replace('/', '_').Replace(' ', '_'));
        switch (what)
        {
            case "folder": Directory.CreateDirectory(p); break;
            case "fifo": return Fifo("fifo");
            case "/dev/zero": return "/dev/zero";
            case "link to /dev/zero": File.CreateSymbolicLink(p, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(p, Path.Combine(TempDir, "gone")); break;
            // Twice the 1024-byte limit that the test passes.
            case "large": File.WriteAllBytes(p, new byte[2048]); break;
        }
        return p;
    }

    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public async Task Only_regular_files_of_a_bounded_size_are_read(string what, string reason)
    {
        var path = Make(what);
        Assert.Contains(reason, RegularFile.Problem(path, 1024));
        // The read runs on another thread and races a five-second delay, so a read that blocks
        // fails the assertion instead of hanging the test run. Only after it has won is it awaited
        // for its exception.
        var read = Task.Run(() => RegularFile.ReadAllBytes(path, 1024));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(5))));
        var e = await Assert.ThrowsAnyAsync<IOException>(() => read);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_regular_file_and_a_link_to_one_are_read_whole()
    {
        var p = Path.Combine(TempDir, "photo.bin");
        File.WriteAllBytes(p, new byte[] { 1, 2, 3 });
        var link = Path.Combine(TempDir, "link.bin");
        File.CreateSymbolicLink(link, p);
        // The limit equals the file's three bytes, which shows that the limit is inclusive. The
        // path is a link, so the check judges the link's target; only StatusOf with followLinks
        // off reports the link itself.
        Assert.Null(RegularFile.Problem(link, 3));
        Assert.Equal(new byte[] { 1, 2, 3 }, RegularFile.ReadAllBytes(link, 3));
        Assert.Equal(FileKind.Link, RegularFile.StatusOf(link, followLinks: false).Kind);
        Assert.Equal(FileKind.Pipe, RegularFile.KindOf(Fifo("p")));
    }

    [Fact]
    public void A_web_request_for_a_pipe_or_a_folder_fails_at_once()
    {
        foreach (var path in new[] { Fifo("music.m4a"), TempDir, "/dev/zero" })
        {
            foreach (var r in new[] { WebRequest.GetBytes(path), WebRequest.GetAudioClip("file://" + path), WebRequest.GetTexture(path) })
            {
                // Done is checked straight after the call, with no frame stepped in between, so
                // the refusal has to come from the call itself.
                Assert.True(r.IsDone, path);
                Assert.Contains(" is a", r.Error);
            }
        }
    }
}

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class WorkFolderTests : EngineTest
{
    public override void Dispose()
    {
        // The folder belongs to the process and not to the test instance, so it would otherwise
        // carry over into the next test.
        WorkFolder.Remove();
        base.Dispose();
    }

    [Fact]
    public void The_run_folder_is_private_unique_and_removed_with_what_it_holds()
    {
        WorkFolder.Remove();
        var folder = WorkFolder.Path;
        // GetTempPath ends with a separator and GetDirectoryName drops it, hence the added slash.
        Assert.Equal(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(Path.GetDirectoryName(folder)!) + "/");
        Assert.Matches($@"^glimora-{Environment.ProcessId}-[A-Za-z0-9]{{6}}$", Path.GetFileName(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        var capture = WorkFolder.Sub("capture");
        File.WriteAllText(Path.Combine(capture, "part.mp4"), "x");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(capture));

        // A tracked file is deleted by Remove even though it lies outside the run folder.
        // Untracking is what lets a finished file survive, as video.mp4 shows.
        var outside = Path.Combine(TempDir, ".video.part");
        File.WriteAllText(outside, "half");
        WorkFolder.TrackPartial(outside);
        var kept = Path.Combine(TempDir, "video.mp4");
        File.WriteAllText(kept, "whole");
        WorkFolder.TrackPartial(kept);
        WorkFolder.Untrack(kept);

        WorkFolder.Remove();
        Assert.False(Directory.Exists(folder));
        Assert.False(File.Exists(outside));
        Assert.True(File.Exists(kept));
        // A new folder is made on the next use, never the old name again.
        Assert.NotEqual(folder, WorkFolder.Path);
    }

    [Fact]
    public void The_run_folder_goes_even_while_what_is_ending_removes_its_own_parts_of_it()
    {
        // An encoder stopped on a frame's thread deletes its socket's folder while the stop removes the run's folder.
        for (int round = 0; round < 40; round++)
        {
            WorkFolder.Remove();
            var folder = WorkFolder.Path;
            var parts = Enumerable.Range(0, 3).Select(i =>
            {
                var sub = WorkFolder.Sub("enc-" + i);
                File.WriteAllText(Path.Combine(sub, "a.sock"), "");
                return sub;
            }).ToArray();
            // The barrier releases both threads together so that their deletions overlap. The
            // overlap depends on timing, which is why the race is repeated for 40 rounds.
            using var start = new Barrier(2);
            var ending = new Thread(() =>
            {
                start.SignalAndWait();
                // Either side may delete a folder first. The loser's IOException is swallowed
                // here, because an unhandled exception on this thread would end the test process.
                foreach (var sub in parts) try { Directory.Delete(sub, true); } catch (IOException) { }
            });
            ending.Start();
            start.SignalAndWait();
            WorkFolder.Remove();
            ending.Join();
            Assert.False(Directory.Exists(folder), $"round {round}: the run's folder is left");
        }
    }

    /// <summary>
    /// Gives the id of a process that has already ended, by starting one that exits at once and
    /// waiting for it.
    /// </summary>
    static int DeadPid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void The_sweep_removes_only_private_folders_of_runs_that_are_gone()
    {
        int dead = DeadPid();
        var parent = Path.Combine(TempDir, "tmp");
        Directory.CreateDirectory(parent);
        const UnixFileMode privateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        // The file inside proves later that a folder was kept whole. Writing it also updates the
        // folder's modification time, so tests that backdate a folder do so after this call.
        string Folder(string name, UnixFileMode mode)
        {
            var p = Path.Combine(parent, name);
            Directory.CreateDirectory(p, mode);
            File.WriteAllText(Path.Combine(p, "left.part"), "x");
            return p;
        }
        var stale = Folder($"glimora-{dead}-abc123", privateMode);
        var mine = Folder($"glimora-{Environment.ProcessId}-abc123", privateMode);
        // Holds a live process id other than this one's for the length of the test; the finally
        // block kills it.
        using var sleeper = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        var running = Folder($"glimora-{sleeper.Id}-abc123", privateMode);
        // Right name and dead id, but readable by group and others, so it does not count as a
        // run's private folder.
        var open = Folder($"glimora-{dead}-def456", privateMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var otherName = Folder($"glimora-render-{dead}", privateMode);
        // Ids are given out again: folders left by killed runs under the id of a process started since, this one's too.
        var earlierUnderRunning = Folder($"glimora-{sleeper.Id}-ghi789", privateMode);
        var earlierUnderMine = Folder($"glimora-{Environment.ProcessId}-jkl012", privateMode);
        foreach (var earlier in new[] { earlierUnderRunning, earlierUnderMine })
            Directory.SetLastWriteTimeUtc(earlier, Process.GetCurrentProcess().StartTime.ToUniversalTime() - TimeSpan.FromMinutes(10));
        // A live run's folder after the wall clock stepped forward half a minute: it looks older than its process.
        var steppedUnderRunning = Folder($"glimora-{sleeper.Id}-mno345", privateMode);
        // Thirty seconds before the process start is tolerated, while the ten minutes used above
        // marks a folder as an earlier run's.
        Directory.SetLastWriteTimeUtc(steppedUnderRunning, sleeper.StartTime.ToUniversalTime() - TimeSpan.FromSeconds(30));
        // A link planted under a stale-looking name must not lead the sweep into the user's files.
        var victim = Path.Combine(TempDir, "victim");
        Directory.CreateDirectory(victim);
        File.WriteAllText(Path.Combine(victim, "precious.jpg"), "keep");
        var planted = Path.Combine(parent, $"glimora-{dead}-zzz999");
        Directory.CreateSymbolicLink(planted, victim);

        try
        {
            // The three are the dead run's folder and the two backdated ones. The planted link is
            // not counted, although its name carries a dead id.
            Assert.Equal(3, WorkFolder.SweepStale(parent));
            foreach (var gone in new[] { stale, earlierUnderRunning, earlierUnderMine })
                Assert.False(Directory.Exists(gone), gone);
            foreach (var keep in new[] { mine, running, open, otherName, steppedUnderRunning })
                Assert.True(File.Exists(Path.Combine(keep, "left.part")), keep);
            Assert.True(File.Exists(Path.Combine(victim, "precious.jpg")));
            // The link itself must also remain, not just the files behind it.
            Assert.NotNull(new DirectoryInfo(planted).LinkTarget);
        }
        finally { sleeper.Kill(); }
    }
}
