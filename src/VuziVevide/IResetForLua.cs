namespace VuziVevide;

/// <summary>
/// Implemented by components that hold script functions or tables. At a script restart each one
/// drops them (sets them to none) so the old runtime can be released, and keeps everything else.
/// </summary>
public interface IResetForLua
{
    /// <summary>Drops every script function and table held; called on the main thread by the restart only.</summary>
    void ResetForLua();
}
