namespace HostEngine;

/// <summary>A call into the native layer failed: no such class, field or method, or the native side refused.</summary>
public sealed class NativeBridgeException(string message) : Exception(message);
