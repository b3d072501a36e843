/*
 * Checks the log's file output: what an exception looks like there, how a full file is rotated,
 * and what happens when the file cannot be made. Log is static, so the open file and the size
 * limit carry over between tests unless Dispose resets them. Messages holds the short lines
 * whether or not a file is open.
 */
using Glimora.Engine;

namespace Glimora.Engine.Tests.Core;

public class LogFileTests : EngineTest
{
    /// <summary>
    /// The "state" folder does not exist at first, so OpenFile has to create it.
    /// </summary>
    string LogPath => Path.Combine(TempDir, "state", "glimora.log");

    public override void Dispose()
    {
        Log.CloseFile();
        // Undoes the 2000-byte limit that the rotation test sets on the static field.
        LogFile.MaxBytes = 4 * 1024 * 1024;
        base.Dispose();
    }

    /// <summary>
    /// Really throws both exceptions, since one that was only constructed has no stack trace. The
    /// method's own name is looked for in that trace.
    /// </summary>
    static Exception Thrown()
    {
        try
        {
            try { throw new FileNotFoundException("song.ogg is gone"); }
            catch (Exception inner) { throw new InvalidOperationException("the music could not start", inner); }
        }
        catch (Exception e) { return e; }
    }

    [Fact]
    public void An_exception_goes_to_the_file_whole_and_to_the_listeners_as_one_line()
    {
        Assert.True(Log.OpenFile(out var error, LogPath), error);
        Assert.Equal(LogPath, Log.FilePath);
        Log.Info("before");
        Log.Exception(Thrown(), "MusicPlayer.OnStart on 'Music'");
        // Closes the file before it is read back, and lets the next line show that later entries
        // no longer reach it.
        Log.CloseFile();
        Log.Info("after the file was closed");

        // Listeners get context, type and message on one line; the trace and the inner exception
        // go only to the file.
        Assert.Contains("MusicPlayer.OnStart on 'Music': InvalidOperationException: the music could not start", Log.Messages);
        var text = File.ReadAllText(LogPath);
        Assert.Contains("[I] before", text);
        Assert.Contains("[E] MusicPlayer.OnStart on 'Music': InvalidOperationException: the music could not start", text);
        // the trace and the inner exception, each line indented under the entry
        Assert.Contains("\n    System.InvalidOperationException: the music could not start", text);
        Assert.Contains(" ---> System.IO.FileNotFoundException: song.ogg is gone", text);
        Assert.Contains("\n       at Glimora.Engine.Tests.Core.LogFileTests.Thrown()", text);
        Assert.DoesNotContain("after the file was closed", text);
    }

    [Fact]
    public void A_full_file_is_moved_aside_and_a_new_one_started()
    {
        LogFile.MaxBytes = 2000;
        Assert.True(Log.OpenFile(out _, LogPath));
        // Sixty lines of at least 47 characters make over 2800 bytes, so the 2000-byte limit is
        // passed at least once.
        for (int i = 0; i < 60; i++) Log.Info($"line {i} " + new string('x', 40));
        Log.CloseFile();
        Assert.True(File.Exists(LogPath + ".1"));
        // The upper bound leaves 100 bytes over the limit, room for an entry that crosses it.
        Assert.InRange(new FileInfo(LogPath).Length, 1, 2100);
        Assert.Contains("line 59 ", File.ReadAllText(LogPath));
        // The oldest lines have left with the moved file, while the newest is in the current one.
        Assert.DoesNotContain("line 0 ", File.ReadAllText(LogPath));
    }

    [Fact]
    public void A_log_file_that_cannot_be_made_is_reported_and_the_log_goes_on()
    {
        // A file takes the folder's name, so the folder cannot be created and opening fails
        // whatever the user's rights.
        File.WriteAllText(Path.Combine(TempDir, "state"), "a file where the folder should be");
        Assert.False(Log.OpenFile(out var error, LogPath));
        Assert.False(string.IsNullOrEmpty(error));
        // A failed open leaves no path behind, so FilePath tells whether a file is in use.
        Assert.Null(Log.FilePath);
        Log.Error("still written");
        Assert.Contains("still written", Log.Messages);
    }
}
