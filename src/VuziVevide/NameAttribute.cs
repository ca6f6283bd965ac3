namespace VuziVevide;

/// <summary>A display name (and optional description) for an enumeration member, shown by the editing tools.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class NameAttribute : System.Attribute
{
    public NameAttribute(string name, string? desc = null)
    {
        Name = name;
        Desc = desc;
    }

    public string Name { get; }

    public string? Desc { get; }
}
