namespace HostEngine;

/// <summary>
/// Marks a class that templates hold inline, as a value rather than as an asset: it is written and
/// read as a JSON object of its members marked <see cref="SavedFieldAttribute"/> (or an array of them
/// in declaration order), and each copy of an object gets its own instance. A member setter that
/// refuses a value with <see cref="ArgumentException"/> makes the template fail with its message.
/// The class needs a public constructor without arguments.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class SavedValueAttribute : Attribute
{
    /// <summary>Whether <paramref name="type"/> is a class saved inline.</summary>
    public static bool IsSavedValue(Type type) => type.IsClass && IsDefined(type, typeof(SavedValueAttribute), inherit: false);
}
