// Platform — the contract between the engine and what runs it: window and screen, frame pacing,
// drawing (IRenderer, with the data it takes: MeshData, handles, LightingState, StencilMode),
// input polling into a per-frame snapshot, a clock and screenshots. Renderers derive from
// RendererBase, which keeps the backend-neutral state (handle tables, render-target pairing,
// scissor and the mask-to-scissor fallback). Two backends: HeadlessBackend here (records, never
// sleeps) and the raylib desktop backend in its own project. Main thread only.
namespace HostEngine;

/// <summary>
/// The platform under the engine: a window (or a virtual screen), frame pacing, a renderer, input
/// and a clock. All members are called on the main thread. Frame order: <see cref="PollInput"/>,
/// <see cref="BeginFrame"/>, drawing through <see cref="Renderer"/>, <see cref="EndFrame"/>.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>Short name for logs, e.g. "headless" or "raylib".</summary>
    string Name { get; }

    /// <summary>True when nothing is shown and no pixels are produced.</summary>
    bool IsHeadless { get; }

    /// <summary>Opens the window; a platform that cannot (no display) throws <see cref="PlatformUnavailableException"/>.</summary>
    void Open(BackendOptions options);

    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Current drawable width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Current drawable height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>The renderer; valid after <see cref="Open"/>.</summary>
    IRenderer Renderer { get; }

    /// <summary>The time source the engine reads.</summary>
    IClock Clock { get; }

    /// <summary>Starts drawing a frame.</summary>
    void BeginFrame();

    /// <summary>Presents the frame and waits until the next frame is due at the target frame rate.</summary>
    void EndFrame();

    /// <summary>Changes the pacing; 0 or less runs unpaced.</summary>
    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>
    /// Writes this frame's input into <paramref name="snapshot"/>: calls <see cref="InputSnapshot.BeginFrame"/>
    /// (held keys carry over, per-frame edges clear) and then records what happened since the last poll.
    /// </summary>
    void PollInput(InputSnapshot snapshot);

    /// <summary>Saves the last presented frame as a PNG; returns false (after logging why) when it could not.</summary>
    bool TakeScreenshot(string path);
}
