namespace HostEngine;

/// <summary>
/// A class of the native layer, found by name; its static fields hold native objects. On desktop the
/// player class <see cref="NativeSdk.PlayerClassName"/> has the field "currentActivity" once the
/// desktop SDK is installed.
/// </summary>
public sealed class NativeClass
{
    private readonly string className;

    /// <summary>The class <paramref name="className"/>; unknown classes throw <see cref="NativeBridgeException"/>.</summary>
    public NativeClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (className != NativeSdk.PlayerClassName)
            throw new NativeBridgeException($"no native class \"{className}\"");
        this.className = className;
    }

    /// <summary>Reads a static field; an unknown field, or one not set, throws <see cref="NativeBridgeException"/>.</summary>
    public NativeObject GetStatic(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field != "currentActivity")
            throw new NativeBridgeException($"{className} has no static field \"{field}\"");
        return NativeSdk.activity ?? throw new NativeBridgeException($"{className}.{field} is not set: the native SDK layer is not installed");
    }
}
