namespace HostEngine;

/// <summary>The kind of a drawing call recorded by the headless renderer.</summary>
public enum RenderCommandKind
{
    /// <summary>Clear the colour (and depth) of the current target.</summary>
    Clear,
    /// <summary>Clear only the depth buffer.</summary>
    ClearDepth,
    /// <summary>Start 3D drawing with a camera's view, projection and viewport.</summary>
    Begin3D,
    /// <summary>Draw a mesh with a model matrix, tint, texture and lights.</summary>
    DrawMesh,
    /// <summary>End 3D drawing.</summary>
    End3D,
    /// <summary>Start 2D (screen-space) drawing.</summary>
    Begin2D,
    /// <summary>Draw indexed 2D triangles (UI geometry).</summary>
    DrawTriangles,
    /// <summary>Fill a rectangle with a colour.</summary>
    DrawRectangle,
    /// <summary>Draw part of a texture into a rectangle.</summary>
    DrawTexture,
    /// <summary>Draw a line of text.</summary>
    DrawText,
    /// <summary>End 2D drawing.</summary>
    End2D,
    /// <summary>Set or clear the scissor rectangle.</summary>
    SetScissor,
    /// <summary>Set the stencil mode and reference.</summary>
    SetStencil,
    /// <summary>Clear the stencil buffer.</summary>
    ClearStencil,
    /// <summary>Start drawing into an off-screen target.</summary>
    BeginRenderTarget,
    /// <summary>Go back to drawing on the screen.</summary>
    EndRenderTarget,
}
