namespace HostEngine;

/// <summary>An object template or scene text that does not fit the format: names the file, the JSON path and the reason.</summary>
public sealed class TemplateFormatException : Exception
{
    /// <summary>A template error naming the source file, the JSON path where it was found and the reason.</summary>
    public TemplateFormatException(string source, string jsonPath, string reason, Exception? inner = null)
        : base($"{source}: {jsonPath}: {reason}", inner)
    {
        this.source = source;
        this.jsonPath = jsonPath;
        this.reason = reason;
    }

    /// <summary>The file or asset the text came from.</summary>
    public readonly string source;

    /// <summary>Where in the text, as a JSON path ("$.children[0].components[1].fields.sprite").</summary>
    public readonly string jsonPath;

    /// <summary>What is wrong.</summary>
    public readonly string reason;
}
