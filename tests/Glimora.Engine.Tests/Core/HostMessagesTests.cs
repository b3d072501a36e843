/*
 * Pins down the text forms exchanged between app and host: path lists split at question marks,
 * message fields split at backquotes, and sound statuses made of a word or number, a question mark
 * and a name. Most tests join values, compare the exact text and split it again, because both
 * sides depend on the same separators. The last test goes through the message queue and listens to
 * what is delivered.
 */
using Glimora.Engine;

namespace Glimora.Engine.Tests.Core;

/// <summary>The message forms between the app and its hosts: what a host joins, the app splits back.</summary>
public class HostMessagesTests : EngineTest
{
    /// <summary>
    /// Covers spaces, a backquote inside a path, letters outside ASCII, and a path listed twice,
    /// which must stay twice.
    /// </summary>
    public static IEnumerable<object[]> PhotoLists()
    {
        yield return new object[] { new[] { "/home/a b/My Photos/beach day.jpg" }, "/home/a b/My Photos/beach day.jpg" };
        yield return new object[] { new[] { "/p/1.jpg", "/p/2 two.png", "/p/3`x.jpg" }, "/p/1.jpg?/p/2 two.png?/p/3`x.jpg" };
        yield return new object[] { new[] { "/p/ünï cödé.jpg", "/p/ünï cödé.jpg" }, "/p/ünï cödé.jpg?/p/ünï cödé.jpg" };
    }

    [Theory]
    [MemberData(nameof(PhotoLists))]
    public void A_photo_path_list_is_its_paths_joined_by_question_marks_and_splits_back_to_them(string[] paths, string list)
    {
        Assert.Equal(list, HostMessages.JoinPaths(paths));
        // Joining paths leaves a backquote alone; only joining fields changes it. The round trip
        // is therefore exact here but not inside a full message.
        Assert.Equal(paths, HostMessages.SplitPaths(HostMessages.JoinPaths(paths)));
        // The same list is the first field of a placing message and comes back whole from it.
        var message = HostMessages.JoinFields(HostMessages.JoinPaths(paths), "/music/song one.mp3", "http://h/b.bundle", "Theme 1", "");
        var fields = HostMessages.SplitFields(message);
        // The empty last field still counts, so a reader can rely on fixed field positions.
        Assert.Equal(5, fields.Length);
        // JoinFields turns a backquote into an apostrophe to protect its separator, so
        // "/p/3`x.jpg" comes back as "/p/3'x.jpg".
        Assert.Equal(paths.Select(p => p.Replace('`', '\'')), HostMessages.SplitPaths(fields[0]));
        Assert.Equal("/music/song one.mp3", fields[1]);
    }

    /// <summary>
    /// Splitting drops nothing: n question marks give n + 1 entries, so two in a row yield an empty
    /// entry between the two paths.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "" })]                 // an empty list is one empty entry, which loads no photo
    [InlineData(null, new[] { "" })]               // a missing list reads as the empty one
    [InlineData("?/p/1.jpg", new[] { "", "/p/1.jpg" })]
    [InlineData("/p/1.jpg?", new[] { "/p/1.jpg", "" })]
    [InlineData("/p/1.jpg??/p/2.jpg", new[] { "/p/1.jpg", "", "/p/2.jpg" })]
    public void Every_question_mark_separates_two_entries_and_an_empty_entry_is_one_of_its_own(string list, string[] entries)
    {
        Assert.Equal(entries, HostMessages.SplitPaths(list));
    }

    [Fact]
    public void An_empty_photo_list_joins_to_the_empty_text()
    {
        // The round trip is not exact for an empty list: it joins to "", which splits back to one
        // empty entry, not to none.
        Assert.Equal("", HostMessages.JoinPaths(Array.Empty<string>()));
    }

    [Fact]
    public void Fields_are_joined_by_backquotes_a_missing_one_empty_and_a_backquote_inside_one_kept_out()
    {
        // The null field leaves nothing between its two separators, which is why two backquotes
        // stand side by side before "d".
        Assert.Equal("a`'quoted'``d", HostMessages.JoinFields("a", "`quoted`", null, "d"));
        Assert.Equal(new[] { "a", "'quoted'", "", "d" }, HostMessages.SplitFields("a`'quoted'``d"));
        Assert.Equal(new[] { "" }, HostMessages.SplitFields(null));
    }

    /// <summary>
    /// Only the first question mark separates, so "0?why?.mp4" splits into "0" and "why?.mp4".
    /// </summary>
    [Theory]
    [InlineData(57, "Glimora 010125-010102.mp4", "57?Glimora 010125-010102.mp4")]
    [InlineData(0, "why?.mp4", "0?why?.mp4")]
    public void Sound_progress_is_the_percentage_a_question_mark_and_the_name(int percent, string name, string status)
    {
        Assert.Equal(status, HostMessages.SoundProgress(percent, name));
        Assert.True(HostMessages.TrySplitSoundStatus(status, out var first, out var second));
        // The first part comes back as text, not as a number, so the percentage is compared in its
        // string form.
        Assert.Equal((percent.ToString(), name), (first, second));
        Assert.Null(HostMessages.FinishedVideo(status));
    }

    /// <summary>
    /// Everything after the first question mark is the path, so a name holding another one is not
    /// cut short.
    /// </summary>
    [Theory]
    [InlineData("/home/u/Videos/My video.mp4")]
    [InlineData("/home/u/Videos/what?.mp4")]
    public void A_finished_video_is_NiceAudio_a_question_mark_and_its_whole_path(string path)
    {
        var status = HostMessages.SoundFinished(path);
        Assert.Equal("NiceAudio?" + path, status);
        Assert.Equal(path, HostMessages.FinishedVideo(status));
    }

    /// <summary>
    /// The marker must match in full, in case and with its question mark; a null status is accepted
    /// and gives null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("NiceAudio")]
    [InlineData("NiceAudioX?/v.mp4")]
    [InlineData("niceaudio?/v.mp4")]
    public void A_status_that_is_not_a_finished_video_names_no_video(string status)
    {
        Assert.Null(HostMessages.FinishedVideo(status));
    }

    [Fact]
    public void Music_ready_is_the_path_then_Done_and_a_failure_is_Error_to_the_music_status()
    {
        var got = new List<string>();
        // Listens to deliveries rather than to a receiver, so this test needs no object called
        // "UserData".
        void Record(string o, string op, string text) => got.Add($"{o}.{op} {text}");
        Messages.Delivering += Record;
        try
        {
            HostMessages.PostMusicReady("/cache/downloads/song one.mp3");
            HostMessages.PostMusicFailed();
            // Posted messages wait in a queue until a frame runs, so without this step the list
            // would be empty.
            Frames(1);
        }
        finally { Messages.Delivering -= Record; }
        // Unsubscribing in the finally block above matters because the event is static: a handler
        // left on it would go on recording in later tests.
        Assert.Equal(new[]
        {
            "UserData.IsAudioResponce /cache/downloads/song one.mp3",
            "UserData.IsAudioResponce Done",
            "UserData.IsAudioResponce Error",
        }, got);
    }
}
