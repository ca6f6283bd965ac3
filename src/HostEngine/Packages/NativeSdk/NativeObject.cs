namespace HostEngine;

/// <summary>An object of the native layer whose methods take texts and answer a text or nothing.</summary>
public abstract class NativeObject
{
    /// <summary>Calls <paramref name="method"/>; an unknown method throws <see cref="NativeBridgeException"/>.</summary>
    public abstract string? Call(string method, params string[] args);
}
