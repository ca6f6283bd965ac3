namespace HostEngine;

/// <summary>A node that layout groups leave alone when <see cref="ignoreLayout"/> is set.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
