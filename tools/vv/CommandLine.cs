namespace VuziVevide.Tool;

/// <summary>
/// One subcommand of the tool: its command line, declared once in <see cref="Syntax"/>, and its work.
/// <see cref="CommandLine.Invoke"/> parses the arguments, answers --help and turns failures into exit codes.
/// </summary>
internal interface ICommand
{
    /// <summary>Name, options and usage text.</summary>
    CommandSyntax Syntax { get; }

    /// <summary>Runs the command with its parsed arguments; returns the exit code.</summary>
    /// <exception cref="UsageException">A value does not fit what the option asks (exit code 2).</exception>
    /// <exception cref="ToolException">The work failed (exit code 1).</exception>
    int Execute(CommandArguments args, TextWriter output, TextWriter error);
}

/// <summary>Wrong arguments: the message is printed with the usage and the tool exits with 2.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>A failure of the work that names the file and the reason; the tool exits with 1.</summary>
internal sealed class ToolException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Dispatch of the command line to the subcommands.</summary>
internal static class CommandLine
{
    /// <summary>Every subcommand; later commands add one line here.</summary>
    public static readonly ICommand[] All =
    [
        new BuildCommand(),
        new InspectCommand(),
        PublishCommand.Command,
        ServeCommand.Command,
        GameServerCommand.Command,
        new NewCommand(),
        new DocsCommand(),
    ];

    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Count == 0 ? error : output).Write(MainUsage());
            return args.Count == 0 ? BadUsage : Ok;
        }

        var command = Array.Find(All, c => c.Syntax.Name == args[0]);
        if (command is null)
        {
            error.WriteLine($"vv: unknown command '{args[0]}'");
            error.Write(MainUsage());
            return BadUsage;
        }

        return Invoke(command, args.Skip(1).ToList(), output, error);
    }

    /// <summary>
    /// Runs <paramref name="command"/> with the arguments after its name: --help prints the usage (0);
    /// a command line that does not fit prints "vv NAME: why" and the usage (2); a failure of the work
    /// prints "vv NAME: error: why" (1).
    /// </summary>
    public static int Invoke(ICommand command, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var syntax = command.Syntax;
        if (!TryParse(syntax, args, output, error, out var parsed, out var code))
            return code;
        try
        {
            return command.Execute(parsed, output, error);
        }
        catch (UsageException e)
        {
            return UsageError(syntax, error, e.Message);
        }
        catch (Exception e) when (e is ToolException or Content.ContentBuildException)
        {
            error.WriteLine($"vv {syntax.Name}: error: {e.Message}");
            return Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file-system failure no command foresaw: the system's message names the path.
            error.WriteLine($"vv {syntax.Name}: error: {e.Message}");
            return Failed;
        }
    }

    /// <summary>
    /// The parsing half of <see cref="Invoke"/>, for commands that run asynchronously: false with the
    /// exit code when the command line asked for help (0) or did not fit (2), after printing the answer.
    /// </summary>
    public static bool TryParse(CommandSyntax syntax, IReadOnlyList<string> args, TextWriter output, TextWriter error,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CommandArguments? parsed, out int code)
    {
        parsed = null;
        if (CommandSyntax.AsksForHelp(args))
        {
            output.Write(syntax.Usage);
            code = Ok;
            return false;
        }

        try
        {
            parsed = syntax.Parse(args);
            code = Ok;
            return true;
        }
        catch (UsageException e)
        {
            code = UsageError(syntax, error, e.Message);
            return false;
        }
    }

    private static int UsageError(CommandSyntax syntax, TextWriter error, string message)
    {
        error.WriteLine($"vv {syntax.Name}: {message}");
        error.Write(syntax.Usage);
        return BadUsage;
    }

    private static string MainUsage()
    {
        var text = new System.Text.StringBuilder("usage: vv COMMAND [ARGS]   (vv COMMAND --help for details)\n\ncommands:\n");
        var width = All.Max(c => c.Syntax.Name.Length) + 2;
        foreach (var command in All)
        {
            text.Append("  ").Append(command.Syntax.Name.PadRight(width)).Append(command.Syntax.Summary).Append('\n');
        }

        return text.ToString();
    }
}
