namespace HostEngine;

/// <summary>A node that layout groups leave alone when <see cref="ignoreLayout"/> is set.</summary>
public interface ILayoutIgnorer
{
    /// <summary>True takes the node out of its parent's layout (it is neither measured nor placed).</summary>
    bool ignoreLayout { get; }
}
