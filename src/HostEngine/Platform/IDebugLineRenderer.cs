namespace HostEngine;

/// <summary>
/// Implemented by renderers that can draw debug lines: world-space segments drawn on top of the scene
/// of the camera being drawn (between <see cref="IRenderer.Begin3D"/> and <see cref="IRenderer.End3D"/>),
/// unlit and not hidden by the scene. A renderer without it draws no debug lines.
/// </summary>
public interface IDebugLineRenderer
{
    /// <summary>Draws the segments with the current view and projection.</summary>
    void DrawLines(ReadOnlySpan<DebugLine> lines);
}
