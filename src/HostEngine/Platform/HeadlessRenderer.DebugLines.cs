namespace HostEngine;

/// <summary>The headless renderer keeps the debug lines of each frame, as it keeps its commands.</summary>
public sealed partial class HeadlessRenderer : IDebugLineRenderer
{
    private List<DebugLine> currentLines = [];
    private List<DebugLine> lastLines = [];

    /// <summary>The debug lines drawn in the last finished frame (every camera's, in order).</summary>
    public IReadOnlyList<DebugLine> LastFrameDebugLines => lastLines;

    /// <inheritdoc/>
    public void DrawLines(ReadOnlySpan<DebugLine> lines)
    {
        foreach (var line in lines)
            currentLines.Add(line);
    }

    partial void FinishDebugLines()
    {
        (lastLines, currentLines) = (currentLines, lastLines);
        currentLines.Clear();
    }
}
