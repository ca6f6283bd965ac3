namespace VuziVevide.Tool;

/// <summary>Lists a command written as a static class (its own argument parsing and exit codes) in the command table.</summary>
internal sealed class StaticCommand(string name, string summary, string usage, Func<string[], TextWriter, TextWriter, int> run) : ICommand
{
    public string Name => name;

    public string Summary => summary;

    public string Usage => usage + "\n";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) => run([.. args], output, error);
}
