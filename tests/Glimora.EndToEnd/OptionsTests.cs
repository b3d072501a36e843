/*
 * Checks how Options.Parse splits a command line into a command, shared options and the rest,
 * without starting the program. A refused line must give a reason through the out parameter, an
 * accepted one must leave it null. What the parser doesn't take for itself has to reach the
 * sub-command through Rest.
 */
using Glimora;

namespace Glimora.EndToEnd;

public class OptionsTests
{
    [Theory]
    [InlineData(new string[0], "run", null)]
    [InlineData(new[] { "--headless", "--frames", "5" }, "run", null)]
    [InlineData(new[] { "server", "--content", "c", "--urls", "http://127.0.0.1:9" }, "server", null)]
    [InlineData(new[] { "--content", "c", "list-themes" }, "list-themes", null)]
    [InlineData(new[] { "--frames", "-3" }, null, "--frames needs a positive whole number, not '-3'")]
    [InlineData(new[] { "--frames" }, null, "--frames needs a value")]
    [InlineData(new[] { "--bogus" }, null, "unknown option '--bogus'")]
    [InlineData(new[] { "explode" }, null, "unknown command 'explode'")]
    [InlineData(new[] { "--server", "file:///etc/passwd" }, null, "--server needs an http(s) address, not 'file:///etc/passwd'")]
    public void Command_line_is_parsed_or_refused_with_a_reason(string[] args, string command, string error)
    {
        var o = Options.Parse(args, out var err);
        Assert.Equal(error, err);
        // The null-conditional lets a refused row pass with no options object: its expected
        // command is null too.
        Assert.Equal(command, o?.Command);
    }

    [Theory]
    [InlineData("render")]
    [InlineData("server")]
    public void Sub_command_help_goes_to_the_sub_command(string command)
    {
        var o = Options.Parse(new[] { command, "--help" }, out var err);
        Assert.Null(err);
        Assert.Equal(command, o.Command);
        // The flag stays in Rest, so render and server can print their own help.
        Assert.Equal(new[] { "--help" }, o.Rest);
    }

    [Fact]
    public void Server_subcommand_keeps_its_own_arguments()
    {
        var o = Options.Parse(new[] { "server", "--content", "c", "--urls", "http://127.0.0.1:9" }, out _);
        // The shared --content is taken out even after the command word; --urls and its value stay
        // behind in order.
        Assert.Equal("c", o.ContentRoot);
        Assert.Equal(new[] { "--urls", "http://127.0.0.1:9" }, o.Rest);
    }
}
