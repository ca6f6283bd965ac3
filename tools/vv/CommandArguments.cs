using System.Globalization;
using System.Net;

namespace VuziVevide.Tool;

/// <summary>A command line checked against its command's <see cref="CommandSyntax"/>: the positional argument and the options given.</summary>
internal sealed class CommandArguments(string? positional, IReadOnlyDictionary<string, string> values)
{
    /// <summary>The positional argument (SRC, FILE, ...); none for a command without one.</summary>
    public string? Positional => positional;

    /// <summary>The value given for <paramref name="name"/>, or none.</summary>
    public string? Text(string name) => values.GetValueOrDefault(name);

    /// <summary>The value of a required option (the parser refused a command line without it).</summary>
    public string Required(string name) => values[name];

    /// <summary>True when the flag <paramref name="name"/> was given.</summary>
    public bool Flag(string name) => values.ContainsKey(name);

    /// <summary>The port given for <paramref name="name"/> (checked by the parser), or none.</summary>
    public int? Port(string name) => values.TryGetValue(name, out var text) ? int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) : null;

    /// <summary>The address given for <paramref name="name"/> (checked by the parser), or <paramref name="fallback"/>.</summary>
    public IPAddress Address(string name, IPAddress fallback) => values.TryGetValue(name, out var text) ? IPAddress.Parse(text) : fallback;
}
