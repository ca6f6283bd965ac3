namespace VuziVevide.Tool;

/// <summary>One subcommand of the tool.</summary>
internal interface ICommand
{
    /// <summary>The word that selects the command ("build").</summary>
    string Name { get; }

    /// <summary>One line for the command list.</summary>
    string Summary { get; }

    /// <summary>The full usage text shown by "vv NAME --help" and on usage errors.</summary>
    string Usage { get; }

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    /// <exception cref="UsageException">The arguments are not valid.</exception>
    int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error);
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
        new StaticCommand("publish", "lay out built content for a content server", PublishCommand.Usage, PublishCommand.Run),
        new StaticCommand("serve", "serve a content-server folder over HTTP on loopback", ServeCommand.Usage, ServeCommand.Run),
        new StaticCommand("gameserver", "run a development game server with Lua handlers", GameServerCommand.Usage, GameServerCommand.Run),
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

        var command = Array.Find(All, c => c.Name == args[0]);
        if (command is null)
        {
            error.WriteLine($"vv: unknown command '{args[0]}'");
            error.Write(MainUsage());
            return BadUsage;
        }

        var rest = args.Skip(1).ToList();
        if (rest.Contains("--help") || rest.Contains("-h"))
        {
            output.Write(command.Usage);
            return Ok;
        }

        try
        {
            return command.Run(rest, output, error);
        }
        catch (UsageException e)
        {
            error.WriteLine($"vv {command.Name}: {e.Message}");
            error.Write(command.Usage);
            return BadUsage;
        }
        catch (ToolException e)
        {
            error.WriteLine($"vv {command.Name}: error: {e.Message}");
            return Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file-system failure no command foresaw: the system's message names the path.
            error.WriteLine($"vv {command.Name}: error: {e.Message}");
            return Failed;
        }
    }

    private static string MainUsage()
    {
        var text = new System.Text.StringBuilder("usage: vv COMMAND [ARGS]   (vv COMMAND --help for details)\n\ncommands:\n");
        var width = All.Max(c => c.Name.Length) + 2;
        foreach (var command in All)
        {
            text.Append("  ").Append(command.Name.PadRight(width)).Append(command.Summary).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Splits arguments into positionals and "--name value" options; every option takes a value.
    /// Unknown options, missing values and repeated options are usage errors.
    /// </summary>
    public static (List<string> positionals, Dictionary<string, string> options) Parse(IReadOnlyList<string> args, params string[] known)
    {
        var positionals = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                positionals.Add(arg);
                continue;
            }

            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = eq > 0 ? arg[..eq] : arg;
            if (!known.Contains(name))
            {
                throw new UsageException($"unknown option '{name}'");
            }

            string value;
            if (eq > 0)
            {
                value = arg[(eq + 1)..];
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            else
            {
                throw new UsageException($"option '{name}' needs a value");
            }

            if (!options.TryAdd(name, value))
            {
                throw new UsageException($"option '{name}' given twice");
            }
        }

        return (positionals, options);
    }
}
