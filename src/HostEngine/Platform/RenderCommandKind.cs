namespace HostEngine;

/// <summary>The kind of a drawing call recorded by the headless renderer.</summary>
public enum RenderCommandKind
{
    Clear,
    ClearDepth,
    Begin3D,
    DrawMesh,
    End3D,
    Begin2D,
    DrawTriangles,
    DrawRectangle,
    DrawTexture,
    DrawText,
    End2D,
    SetScissor,
    SetStencil,
    ClearStencil,
    BeginRenderTarget,
    EndRenderTarget,
}
