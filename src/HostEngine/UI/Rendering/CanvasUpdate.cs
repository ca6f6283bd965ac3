namespace HostEngine;

/// <summary>The stages of a canvas update, in the order they run before drawing.</summary>
public enum CanvasUpdate
{
    /// <summary>Before layout.</summary>
    Prelayout = 0,
    /// <summary>Layout.</summary>
    Layout = 1,
    /// <summary>After layout.</summary>
    PostLayout = 2,
    /// <summary>Before drawing: meshes and materials are rebuilt.</summary>
    PreRender = 3,
    /// <summary>Last, after every pre-render rebuild.</summary>
    LatePreRender = 4,
    /// <summary>The number of stages (not a stage).</summary>
    MaxUpdateValue = 5,
}
