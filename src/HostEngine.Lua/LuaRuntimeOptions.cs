namespace HostEngine.Lua;

/// <summary>Settings of a new <see cref="LuaRuntime"/>.</summary>
public sealed class LuaRuntimeOptions
{
    /// <summary>
    /// Whether the module loader may run precompiled (binary) Lua chunks. Off by default: a crafted
    /// binary chunk can crash the interpreter, so only teams that precompile trusted packaged
    /// content turn it on. <c>load</c> from scripts always takes text only.
    /// </summary>
    public bool AllowBinaryChunks { get; init; }

    /// <summary>
    /// Where the scripts' <c>print</c> goes (its arguments joined by tabs). When none, the text goes
    /// to the engine log as a plain message.
    /// </summary>
    public Action<string>? Print { get; init; }

    /// <summary>Calls bridge functions through the Lua wrappers even when the native boundary is present (tests of that path).</summary>
    internal bool ManagedBoundary { get; init; }
}
