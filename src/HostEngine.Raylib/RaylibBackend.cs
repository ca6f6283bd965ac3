// HostEngine.Raylib — the desktop backend over raylib (window, GL 3.3 drawing, glyph atlases,
// input). The only project that touches raylib. Limits: no audio yet; stencil masks need the
// system GL library (else they degrade to scissors); render targets have no stencil.
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace HostEngine.Raylib;

/// <summary>
/// The desktop backend: a resizable raylib window with an OpenGL 3.3 context, frame pacing to the
/// target frame rate, keyboard/mouse/text polling and PNG screenshots of the last presented frame.
/// The default font (for <see cref="FontHandle.Default"/>) should cover Chinese; without one, text
/// uses raylib's built-in Latin font after one warning. Everything runs on the thread that opened it.
/// </summary>
public sealed unsafe class RaylibBackend : IPlatformBackend
{
    /// <summary>The message given when no display can be opened.</summary>
    public const string NoDisplayMessage = "no display available: run under a virtual X display, e.g. xvfb-run";

    private readonly RaylibRenderer renderer;
    private readonly SystemClock clock = new();
    private readonly Font? defaultFont;
    private BackendOptions options = new();
    private bool opened;
    private uint captureTexture;
    private int captureWidth;
    private int captureHeight;
    private bool captured;

    /// <summary>
    /// Creates the backend; <paramref name="defaultFont"/> (e.g. <c>Font.CreateFromFile(SystemFonts.FindCjkFont())</c>)
    /// draws text asked of <see cref="FontHandle.Default"/>. With none, one warning says text has no Chinese glyphs.
    /// </summary>
    public RaylibBackend(Font? defaultFont = null)
    {
        this.defaultFont = defaultFont;
        renderer = new RaylibRenderer(() => new Vector2Int(ScreenWidth, ScreenHeight));
    }

    public string Name => "raylib";

    public bool IsHeadless => false;

    public bool ShouldClose => opened && RL.WindowShouldClose();

    public int ScreenWidth => opened ? Math.Max(1, RL.GetRenderWidth()) : options.width;

    public int ScreenHeight => opened ? Math.Max(1, RL.GetRenderHeight()) : options.height;

    public IRenderer Renderer => renderer;

    public IClock Clock => clock;

    public void Open(BackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (opened)
        {
            throw new InvalidOperationException("the window is already open");
        }

        if (!DisplayProbe.DisplayAvailable())
        {
            throw new PlatformUnavailableException(NoDisplayMessage);
        }

        this.options = options;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!options.visible)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        RL.SetConfigFlags(flags);
        try
        {
            RL.InitWindow(Math.Max(1, options.width), Math.Max(1, options.height), options.title ?? "VuziVevide");
        }
        catch (DllNotFoundException e)
        {
            throw new PlatformUnavailableException("the raylib native library could not be loaded: " + e.Message, e);
        }

        if (!RL.IsWindowReady())
        {
            throw new PlatformUnavailableException(NoDisplayMessage);
        }

        opened = true;

        // Escape belongs to the game, not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        SetTargetFrameRate(options.targetFrameRate);
        
        // A caller that passed the built-in font on purpose has already said so; warn only when none was given.
        renderer.Initialise(defaultFont?.data, defaultFont?.name ?? "default", warnWithoutFont: defaultFont is null);
    }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        renderer.BeginFrame();
    }

    public void EndFrame()
    {
        renderer.EndFrame();
        int w = ScreenWidth;
        int h = ScreenHeight;
        if (captureTexture == 0 || w != captureWidth || h != captureHeight)
        {
            if (captureTexture != 0)
            {
                Rlgl.UnloadTexture(captureTexture);
            }

            captureTexture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            captureWidth = w;
            captureHeight = h;
        }

        // Keep a copy of the frame before it is presented: after the swap the back buffer is undefined.
        captured = renderer.CaptureScreen(captureTexture, w, h);
        RL.EndDrawing();
    }

    public void SetTargetFrameRate(int framesPerSecond)
    {
        options = options with { targetFrameRate = framesPerSecond };
        if (opened)
        {
            RL.SetTargetFPS(framesPerSecond > 0 ? framesPerSecond : 0);
        }
    }

    public void PollInput(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.BeginFrame();
        if (!opened)
        {
            return;
        }

        foreach (var (key, raylibKey) in KeyMap.Keys)
        {
            var k = (KeyboardKey)raylibKey;
            bool down = RL.IsKeyDown(k);
            if (RL.IsKeyPressed(k) && !down)
            {
                // Pressed and released between two polls: report both edges.
                snapshot.PressKey(key);
            }

            snapshot.SetKey(key, down);
        }

        float scaleX = RL.GetScreenWidth() > 0 ? (float)ScreenWidth / RL.GetScreenWidth() : 1f;
        float scaleY = RL.GetScreenHeight() > 0 ? (float)ScreenHeight / RL.GetScreenHeight() : 1f;
        var mouse = RL.GetMousePosition();
        snapshot.mousePosition = new Vector2(mouse.X * scaleX, ScreenHeight - (mouse.Y * scaleY));
        snapshot.mousePresent = RL.IsCursorOnScreen();
        for (int button = 0; button < 3; button++)
        {
            var b = (MouseButton)button;
            bool down = RL.IsMouseButtonDown(b);
            if (RL.IsMouseButtonPressed(b) && !down)
            {
                snapshot.PressMouseButton(button);
            }

            if (down)
            {
                snapshot.PressMouseButton(button);
            }
            else
            {
                snapshot.ReleaseMouseButton(button);
            }
        }

        var wheel = RL.GetMouseWheelMoveV();
        snapshot.AddScroll(new Vector2(wheel.X, wheel.Y));
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            snapshot.AddCodepoint(c);
        }

        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            snapshot.AddText("\b");
        }

        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter))
        {
            snapshot.AddText("\n");
        }
    }

    public bool TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!opened)
        {
            Debug.LogError($"screenshot \"{path}\" not taken: the window is not open");
            return false;
        }

        try
        {
            Color32[] pixels;
            int w;
            int h;
            if (captured)
            {
                w = captureWidth;
                h = captureHeight;
                pixels = new Color32[w * h];
                var data = (byte*)Rlgl.ReadTexturePixels(captureTexture, w, h, PixelFormat.UncompressedR8G8B8A8);
                if (data == null)
                {
                    throw new IOException("the frame could not be read back");
                }

                for (int i = 0; i < pixels.Length; i++)
                {
                    pixels[i] = new Color32(data[i * 4], data[(i * 4) + 1], data[(i * 4) + 2], 255);
                }

                RL.MemFree(data);
            }
            else
            {
                // Without the frame copy, read what the screen shows now (top row first).
                var image = RL.LoadImageFromScreen();
                w = image.Width;
                h = image.Height;
                pixels = new Color32[w * h];
                var colors = RL.LoadImageColors(image);
                for (int y = 0; y < h; y++)
                {
                    for (int x = 0; x < w; x++)
                    {
                        var c = colors[(y * w) + x];
                        pixels[((h - 1 - y) * w) + x] = new Color32(c.R, c.G, c.B, 255);
                    }
                }

                RL.UnloadImageColors(colors);
                RL.UnloadImage(image);
            }

            PngEncoder.WriteFile(path, w, h, pixels);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"screenshot \"{path}\" could not be written: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (!opened)
        {
            return;
        }

        renderer.Dispose();
        if (captureTexture != 0)
        {
            Rlgl.UnloadTexture(captureTexture);
            captureTexture = 0;
        }

        RL.CloseWindow();
        opened = false;
    }
}
