/*
 * Checks the tool's command line at two levels. One theory sends arguments through CommandLine.Run
 * and compares exit codes, help and usage text; it draws its cases from CommandLine.All, so a
 * newly registered command is covered without an edit here. The other runs CommandSyntax.Parse on
 * a made-up syntax and folds the parsed values or the UsageException message into one string, so
 * good and bad lines share one table.
 */
using VuziVevide.Tool;

namespace VuziVevide.Tests.ContentTool;

public sealed class CommandLineTests
{
    public static TheoryData<string> Commands => [.. CommandLine.All.Select(c => c.Syntax.Name)];

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_command_answers_help_and_refuses_a_bad_command_line_with_2_and_its_usage(string command)
    {
        var output = new StringWriter();
        Assert.Equal(0, CommandLine.Run([command, "--help"], output, TextWriter.Null));
        Assert.StartsWith($"usage: vv {command} ", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("-h, --help", output.ToString(), StringComparison.Ordinal);

        // Each message is the start of the text after "vv <command>: ". The "=1" form must still
        // be reported by the bare option name. The last case needs the command to have at least
        // one required argument.
        foreach (var (args, message) in new[]
        {
            (new[] { command, "--no-such-option" }, "unknown option '--no-such-option'"),
            (new[] { command, "--no-such-option=1" }, "unknown option '--no-such-option'"),
            (new[] { command }, "missing "),
        })
        {
            var error = new StringWriter();
            Assert.Equal(2, CommandLine.Run(args, TextWriter.Null, error));
            Assert.StartsWith($"vv {command}: {message}", error.ToString(), StringComparison.Ordinal);
            Assert.Contains($"usage: vv {command} ", error.ToString(), StringComparison.Ordinal);
        }
    }

    private static readonly CommandSyntax Syntax = new("demo", "a demo", ("SRC", "the sources"), "Does nothing.",
        new CommandOption("--out", "DIR", "where", Required: true),
        new CommandOption("--port", "P", "port", OptionKind.Port),
        new CommandOption("--bind", "ADDRESS", "address", OptionKind.Address),
        CommandOption.Flag("--verbose", "more lines"));

    /// <summary>
    /// Expected text is either the whole error message or five fields in the order SRC, --out,
    /// --port, --bind, --verbose. string.Join writes a null as nothing, so "src|o|||False" means
    /// that neither port nor address was given.
    /// </summary>
    [Theory]
    [InlineData("src --out o", "src|o|||False")]
    [InlineData("--out=o src --verbose --port 0 --bind ::1", "src|o|0|::1|True")]
    [InlineData("--out o", "missing SRC")]
    [InlineData("src", "missing --out DIR")]
    [InlineData("src extra --out o", "one SRC only, 'extra' is extra")]
    [InlineData("src --out", "option '--out' needs a value")]
    [InlineData("src --out a --out b", "option '--out' given twice")]
    [InlineData("src --out o --verbose=yes", "option '--verbose' takes no value")]
    [InlineData("src --out o --port 65536", "--port takes a number from 0 to 65535, not '65536'")]
    [InlineData("src --out o --port -1", "--port takes a number from 0 to 65535, not '-1'")]
    [InlineData("src --out o --bind here", "--bind takes an IP address, not 'here'")]
    [InlineData("src --out o -x", "unknown option '-x'")]
    public void The_parser_reads_declared_options_and_says_what_does_not_fit(string line, string expected)
    {
        string actual;
        try
        {
            // Splits on single spaces, so a value in a row can't itself contain one.
            var args = Syntax.Parse(line.Split(' '));
            actual = string.Join("|", args.Positional, args.Text("--out"), args.Port("--port"), args.Text("--bind"), args.Flag("--verbose"));
        }
        catch (UsageException e)
        {
            actual = e.Message;
        }
        Assert.Equal(expected, actual);
    }
}
