namespace VuziVevide.Tool;

/// <summary>What an option's value must be; the parser checks it, so a command only reads good values.</summary>
internal enum OptionKind
{
    /// <summary>A switch without a value ("--verbose").</summary>
    Flag,

    /// <summary>Any text.</summary>
    Text,

    /// <summary>A port number from 0 to 65535 (0: a free one).</summary>
    Port,

    /// <summary>An IP address.</summary>
    Address,
}

/// <summary>
/// One option a command declares: its name ("--out"), the word that stands for its value in the
/// usage ("SERVER"), what it is for, its kind, and whether the command line must give it.
/// </summary>
internal sealed record CommandOption(string Name, string Value, string Help, OptionKind Kind = OptionKind.Text, bool Required = false)
{
    /// <summary>"--out SERVER", or "--verbose" for a flag.</summary>
    public string Synopsis => Kind == OptionKind.Flag ? Name : Name + " " + Value;

    /// <summary>A switch without a value.</summary>
    public static CommandOption Flag(string name, string help) => new(name, "", help, OptionKind.Flag);
}
