namespace HostEngine;

/// <summary>
/// Marks a field (or a property with a getter and a setter) of a component as saved with object
/// templates and scenes: the template reader and the content build find saved members by this mark,
/// so a new component needs no change to the format code.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class SavedFieldAttribute : Attribute
{
    /// <summary>Saves the member under its own name.</summary>
    public SavedFieldAttribute() { }

    /// <summary>Saves the member under <paramref name="name"/>.</summary>
    public SavedFieldAttribute(string name) => this.name = name;

    /// <summary>The name in the file, or null for the member's own name.</summary>
    public string? name { get; }
}
