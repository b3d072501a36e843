/*
 * Checks the key-value store kept on disk and the two JSON helpers. The store tests write through
 * Prefs and then call Reload, so what they read back comes from the file and not from memory; the
 * failure tests first leave an interrupted save or a cut-off file behind. The JSON tests need no
 * engine set-up and work on literal text alone.
 */
using Glimora.Engine;

namespace Glimora.Engine.Tests.Core;

public class PrefsTests : EngineTest
{
    /// <summary>
    /// The hook is static, so it is cleared here even when an assertion fails half way; otherwise a
    /// later test's save would run it too.
    /// </summary>
    public override void Dispose() { Prefs.BeforeRename = null; base.Dispose(); }

    [Fact]
    public void Values_survive_a_reload_from_disk()
    {
        Prefs.SetString("IsLibLoaded", "yes");
        Prefs.SetInt("count", 3);
        Prefs.SetFloat("volume", 0.5f);
        Prefs.Reload();
        Assert.Equal("yes", Prefs.GetString("IsLibLoaded"));
        Assert.Equal(3, Prefs.GetInt("count"));
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        Assert.Equal("fallback", Prefs.GetString("missing", "fallback"));
        Assert.False(Prefs.HasKey("missing"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_value()
    {
        Prefs.SetString("key", "old");
        // The hook runs once the .tmp file is written but before it replaces the store. Its
        // exception does not reach the caller of SetString, so the test goes on.
        Prefs.BeforeRename = () => throw new IOException("power cut");
        Prefs.SetString("key", "new");
        Prefs.BeforeRename = null;
        Assert.True(File.Exists(Prefs.FilePath + ".tmp"));
        Prefs.Reload();
        Assert.Equal("old", Prefs.GetString("key"));
    }

    [Fact]
    public void A_torn_store_file_is_logged_and_read_as_empty()
    {
        File.WriteAllText(Prefs.FilePath, "{\"key\": \"va");
        Prefs.Reload();
        Assert.Equal("", Prefs.GetString("key"));
        Assert.Contains(Log.Messages, m => m.Contains("could not be read"));
    }
}

public class JsonTreeTests
{
    const string Doc = """{"data":[{"id":7,"name":"Birthday","price":1.50,"ok":true,"none":null,"list":[1,2]}]}""";

    [Theory]
    [InlineData("id", "7")]
    [InlineData("name", "Birthday")]
    [InlineData("price", "1.50")]
    [InlineData("ok", "true")]
    [InlineData("none", "")]
    [InlineData("list", "[1,2]")]
    public void Text_form_of_each_kind(string member, string text)
    {
        var t = JsonTree.Parse(Doc);
        Assert.Equal(text, t["data"][0][member].Text);
    }

    [Fact]
    public void Counts_positions_and_missing_members()
    {
        var t = JsonTree.Parse(Doc);
        Assert.Equal(1, t.Count);
        Assert.Equal(1, t["data"].Count);
        // An object counts its members and an array its items: the record has six members, from id
        // to list.
        Assert.Equal(6, t["data"][0].Count);
        Assert.Equal("2", t["data"][0]["list"][1].Text);
        // A position past the end throws the same exception as an unknown name, not an index
        // error.
        Assert.Throws<KeyNotFoundException>(() => t["data"][1]);
        Assert.Throws<KeyNotFoundException>(() => t["nope"]);
        Assert.Throws<FormatException>(() => JsonTree.Parse("{oops"));
    }

    public record struct Rec(string date, string month, string[] messages);

    [Fact]
    public void Plain_records_round_trip_compactly()
    {
        var text = JsonRecords.ToJson(new Rec("5", "May", new[] { "Happy", "Ann" }));
        Assert.Equal("""{"date":"5","month":"May","messages":["Happy","Ann"]}""", text);
        // Only messages is compared, because record equality compares the array by reference and
        // would fail after a round trip.
        Assert.Equal(new[] { "Happy", "Ann" }, JsonRecords.FromJson<Rec>(text).messages);
        Assert.False(JsonRecords.TryFromJson<Rec>("not json", out _));
    }
}
