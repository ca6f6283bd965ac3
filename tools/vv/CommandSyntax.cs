using System.Globalization;
using System.Net;
using System.Text;

namespace VuziVevide.Tool;

/// <summary>
/// The command line of one vv command, declared once: its name, its positional argument (at most
/// one), its options and what it does. The usage text ("vv NAME --help" and usage errors) is made
/// from the declaration, and <see cref="Parse"/> is the one parser every command uses: options as
/// "--name value" or "--name=value", each at most once; unknown options, missing values, values of
/// the wrong kind, a missing positional or required option, and extra positionals are usage errors.
/// </summary>
internal sealed class CommandSyntax
{
    private readonly CommandOption[] options;

    /// <param name="name">The word that selects the command ("build").</param>
    /// <param name="summary">One line for the command list.</param>
    /// <param name="positional">The positional argument and its help, or none for a command without one.</param>
    /// <param name="description">What the command does, shown under the usage line.</param>
    /// <param name="options">Every option it accepts, in usage order.</param>
    public CommandSyntax(string name, string summary, (string Name, string Help)? positional, string description, params CommandOption[] options)
    {
        Name = name;
        Summary = summary;
        PositionalName = positional?.Name;
        this.options = options;
        Usage = MakeUsage(positional, description);
    }

    /// <summary>The word that selects the command.</summary>
    public string Name { get; }

    /// <summary>One line for the command list.</summary>
    public string Summary { get; }

    /// <summary>The positional argument's name ("SRC"), or none.</summary>
    public string? PositionalName { get; }

    /// <summary>The full usage text, ending with a line break.</summary>
    public string Usage { get; }

    /// <summary>True when <paramref name="args"/> ask for the usage text ("-h" or "--help" anywhere).</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) => args.Contains("--help") || args.Contains("-h");

    /// <summary>Checks <paramref name="args"/> (the words after the command's name) against the declaration.</summary>
    /// <exception cref="UsageException">The command line does not fit; the message says why; a text option's value is never echoed (it may be a key).</exception>
    public CommandArguments Parse(IReadOnlyList<string> args)
    {
        string? positional = null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg.Length < 2 || arg[0] != '-')
            {
                if (PositionalName is null)
                    throw new UsageException($"unexpected argument '{arg}'");
                if (positional is not null)
                    throw new UsageException($"one {PositionalName} only, '{arg}' is extra");
                positional = arg;
                continue;
            }

            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = eq > 0 ? arg[..eq] : arg;
            var option = Array.Find(options, o => o.Name == name) ?? throw new UsageException($"unknown option '{name}'");
            string value;
            if (option.Kind == OptionKind.Flag)
            {
                if (eq > 0)
                    throw new UsageException($"option '{name}' takes no value");
                value = "";
            }
            else if (eq > 0)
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

            CheckValue(option, value);
            if (!values.TryAdd(name, value))
                throw new UsageException($"option '{name}' given twice");
        }

        if (PositionalName is not null && positional is null)
            throw new UsageException($"missing {PositionalName}");
        foreach (var option in options)
        {
            if (option.Required && !values.ContainsKey(option.Name))
                throw new UsageException($"missing {option.Synopsis}");
        }

        return new CommandArguments(positional, values);
    }

    private static void CheckValue(CommandOption option, string value)
    {
        switch (option.Kind)
        {
            case OptionKind.Port when !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535:
                throw new UsageException($"{option.Name} takes a number from 0 to 65535, not '{value}'");
            case OptionKind.Address when !IPAddress.TryParse(value, out _):
                throw new UsageException($"{option.Name} takes an IP address, not '{value}'");
        }
    }

    private string MakeUsage((string Name, string Help)? positional, string description)
    {
        var text = new StringBuilder("usage: vv ").Append(Name);
        if (positional is { } p)
            text.Append(' ').Append(p.Name);
        foreach (var option in options)
            text.Append(' ').Append(option.Required ? option.Synopsis : "[" + option.Synopsis + "]");
        text.Append("\n\n");
        foreach (var line in description.Trim('\n').Split('\n'))
            text.Append(line.Length == 0 ? "" : "  ").Append(line).Append('\n');
        text.Append('\n');

        var rows = new List<(string Left, string Help)>();
        if (positional is { } q)
            rows.Add((q.Name, q.Help));
        rows.AddRange(options.Select(o => (o.Synopsis, o.Help)));
        rows.Add(("-h, --help", "show this text"));
        var width = rows.Max(r => r.Left.Length) + 2;
        foreach (var (left, help) in rows)
        {
            var lines = help.Split('\n');
            text.Append("  ").Append(left.PadRight(width)).Append(lines[0]).Append('\n');
            foreach (var more in lines.Skip(1))
                text.Append(' ', width + 2).Append(more).Append('\n');
        }
        return text.ToString();
    }
}
