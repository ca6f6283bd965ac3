// Debug lines for the Raylib renderer: world-space segments through rlgl's line mode, with the view
// and projection the 3D pass set. Drawn without the depth test, so outlines lying on surfaces (a
// collider's box on its own mesh) and shapes behind walls stay visible.
using Raylib_cs;

namespace HostEngine.Raylib;

internal sealed partial class RaylibRenderer : IDebugLineRenderer
{
    private const int LinesPerBatch = 2048;

    public void DrawLines(ReadOnlySpan<DebugLine> lines)
    {
        if (!in3D || lines.Length == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int start = 0; start < lines.Length; start += LinesPerBatch)
        {
            int end = Math.Min(lines.Length, start + LinesPerBatch);
            Rlgl.CheckRenderBatchLimit((end - start) * 2);
            Rlgl.Begin(DrawMode.Lines);
            for (int i = start; i < end; i++)
            {
                var line = lines[i];
                Color32 c = line.color;
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                Rlgl.Vertex3f(line.start.x, line.start.y, line.start.z);
                Rlgl.Vertex3f(line.end.x, line.end.y, line.end.z);
            }

            Rlgl.End();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }
}
