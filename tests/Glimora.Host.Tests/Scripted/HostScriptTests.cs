/*
 * Checks how a host script is read from message specs, command-line options and JSON files.
 * ScriptedMessage.TryParse handles a single spec, HostScript.FromArgs takes its own options and
 * hands back the others, and LoadJson reads the body of a script file. Bad input is reported by
 * false or null, with an error text from the two HostScript methods, and not by an exception. No
 * world or platform is involved, so the class does not derive from HostTest.
 */
namespace Glimora.Host.Tests.Scripted;

public class HostScriptTests
{
    /// <summary>
    /// The first '=' starts the text, and later signs belong to it:
    /// "UserData.FromPreview=a`b`c=d.e" gives the text "a`b`c=d.e". A spec without '=' is still
    /// valid, and a slash may be part of the object name.
    /// </summary>
    [Theory]
    [InlineData("ContentCreater.ResponceFromAndroid=7", "ContentCreater", "ResponceFromAndroid", "7")]
    [InlineData("UserData.SaveVideo", "UserData", "SaveVideo", "")]
    [InlineData("UserData.FromPreview=a`b`c=d.e", "UserData", "FromPreview", "a`b`c=d.e")]
    [InlineData("Canvas/Panel.Op=x", "Canvas/Panel", "Op", "x")]
    public void A_message_spec_parses(string spec, string obj, string op, string text)
    {
        Assert.True(ScriptedMessage.TryParse(spec, out var m));
        Assert.Equal(new ScriptedMessage(obj, op, text), m);
    }

    /// <summary>
    /// A spec needs a dot with a name on both sides: "NoOperation" has no dot, ".Op=x" no object
    /// and "Obj.=x" no operation.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("NoOperation")]
    [InlineData(".Op=x")]
    [InlineData("Obj.=x")]
    public void A_bad_message_spec_is_refused(string spec) => Assert.False(ScriptedMessage.TryParse(spec, out _));

    [Fact]
    public void Command_line_options_are_taken_and_the_rest_left()
    {
        // The options are mixed on purpose: --send may be repeated and keeps its order in Home,
        // while the unknown --theme and its value come back in rest, still side by side.
        var s = HostScript.FromArgs(new[] { "--theme", "7_3", "--no-consent", "--send", "A.B=c", "--ffmpeg-status", "missing", "--send", "D.E" }, out var rest, out var error);
        Assert.Null(error);
        Assert.False(s.Consent);
        Assert.Equal("missing", s.FfmpegStatus);
        Assert.Equal(new[] { new ScriptedMessage("A", "B", "c"), new ScriptedMessage("D", "E", "") }, s.Home);
        Assert.Equal(new[] { "--theme", "7_3" }, rest);
    }

    [Theory]
    [InlineData("--send", "--send needs")]
    [InlineData("--ffmpeg-status", "--ffmpeg-status needs")]
    [InlineData("--host-script", "--host-script needs")]
    public void An_option_without_its_value_is_an_error(string option, string message)
    {
        // The option is the last argument, so no value follows it; the result is null and the
        // error starts with the option's name.
        Assert.Null(HostScript.FromArgs(new[] { option }, out _, out var error));
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void A_script_file_gives_consent_home_messages_and_replies()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The "{1}" is only stored at this point; a call argument takes its place when a
            // scripted host sends the reply.
            File.WriteAllText(file, """
                { "consent": true, "ffmpeg": "ok",
                  "home": [ { "object": "ContentCreater", "operation": "ResponceFromAndroid", "text": "7" } ],
                  "replies": [ { "call": ".QV_EditTextActivity.Call", "send": [ { "object": "UserData", "operation": "FromEditeMessageResponce", "text": "{1}" } ] } ] }
                """);
            var s = HostScript.FromArgs(new[] { "--host-script", file }, out _, out var error);
            Assert.Null(error);
            Assert.Equal("ok", s.FfmpegStatus);
            Assert.Equal(new ScriptedMessage("ContentCreater", "ResponceFromAndroid", "7"), Assert.Single(s.Home));
            var r = Assert.Single(s.Replies);
            // The call ".QV_EditTextActivity.Call" is divided at its second dot, and the suffix
            // keeps its leading dot so that it can be appended to the application id.
            Assert.Equal((".QV_EditTextActivity", "Call"), (r.Suffix, r.Method));
            Assert.Equal("FromEditeMessageResponce", Assert.Single(r.Send).Operation);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Unknown members are refused and not skipped, so a misspelt name such as "pictures" is
    /// reported. Known members are checked for their kind: "home" and "photos" must be arrays, and
    /// a string is no valid "consent".
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("{\"consent\": \"yes\"}", "")]
    [InlineData("{\"home\": {}}", "\"home\" must be an array")]
    [InlineData("{\"home\": [{\"object\": \"A\"}]}", "needs \"object\" and \"operation\"")]
    [InlineData("{\"replies\": [{\"call\": \"Call\", \"send\": []}]}", "\".Suffix.Method\"")]
    [InlineData("{\"pictures\": []}", "unknown member \"pictures\"")]
    [InlineData("{\"photos\": \"a.jpg\"}", "\"photos\" must be an array")]
    public void A_bad_script_says_what_is_wrong(string json, string message)
    {
        Assert.False(new HostScript().LoadJson(json, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_missing_script_file_is_named_in_the_error()
    {
        // The unreadable path has to appear in the error, so that the user can tell which file was
        // meant.
        Assert.Null(HostScript.FromArgs(new[] { "--host-script", "/nonexistent/script.json" }, out _, out var error));
        Assert.Contains("/nonexistent/script.json", error);
    }
}
