/*
 * Boots a shell over a temporary content folder and gives widget tests a panel to build on. The
 * constructor copies two demo pictures out of the repository, boots, steps one frame and then
 * hangs the panel under the canvas. Tests place nodes with Node or Add and drive them with MoveTo,
 * Press, Release or Click, which change the backend's mouse and then run a frame so the shell sees
 * the change. Dispose ends the shell and deletes the folder.
 */
using HostEngine;

namespace VuziVevide.Tests.UI.Widgets;

/// <summary>
/// A booted shell (canvas 1280×720, event system, scripts) with a panel under the canvas for the
/// widget tests, and the demo's atlas pictures as content. Input goes through the backend's
/// snapshot; every helper steps whole frames.
/// </summary>
internal sealed class WidgetFixture : IDisposable
{
    public const string Badge = "Assets/Arts/Atlas/Common/Badge.png";
    public const string Knob = "Assets/Arts/Atlas/Common/Knob.png";
    private readonly string content;

    public WidgetFixture(string startup = "")
    {
        content = Directory.CreateTempSubdirectory("vv-widgets-").FullName;
        var atlas = Path.Combine(RepoRoot(), "samples", "Demo", "Assets", "Arts", "Atlas", "Common");
        Directory.CreateDirectory(Path.Combine(content, "Arts", "Atlas", "Common"));
        foreach (var name in new[] { "Badge.png", "Knob.png" })
            File.Copy(Path.Combine(atlas, name), Path.Combine(content, "Arts", "Atlas", "Common", name));
        // Base/Base defines the CreateLuaUI callback, which wraps a ui in a table; Startup is the
        // script text the test passes in.
        Boot = new BootFixture(new Dictionary<string, string>
        {
            ["Base/Base"] = "HostCallbacks = { CreateLuaUI = function(ui) return { ui = ui } end }",
            ["Startup"] = startup,
        }, contentFolder: content);
        Boot.Boot();
        Boot.Step();
        Root = new GameObject("Panel", typeof(RectTransform)) { layer = UIManager.UILayer };
        var rt = (RectTransform)Root.transform;
        rt.SetParent(UIManager.canvasTransform, false);
        // Anchors in the parent's corners with a zero sizeDelta stretch the panel over the whole
        // canvas.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        Panel = Root.AddComponent<UIComponent>();
    }

    public BootFixture Boot { get; }

    public GameObject Root { get; }

    public UIComponent Panel { get; }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file, and
    /// throws once it has passed the drive's root.
    /// </summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VuziVevide.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>A node with centred anchors at <paramref name="pos"/> (from the parent's centre) of <paramref name="size"/>.</summary>
    public RectTransform Node(string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform)) { layer = UIManager.UILayer };
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Root.transform, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public T Add<T>(string name, Vector2 pos, Vector2 size, Transform? parent = null)
        where T : Component, new() => Node(name, pos, size, parent).gameObject.AddComponent<T>();

    public static Vector2 ScreenOf(RectTransform rect) => UIManager.WorldToScreenPoint(rect.GetWorldPosition(new Vector2(0.5f, 0.5f)));

    public void Step(int frames = 1) => Boot.Step(frames);

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void StepSeconds(double seconds)
    {
        // The whole interval falls into a single frame, unlike Step, which runs as many frames as
        // asked.
        Boot.Clock.Advance(seconds);
        Boot.Engine.RunFrame();
    }

    public void MoveTo(Vector2 p)
    {
        Boot.Backend.MoveMouse(p);
        Step();
    }

    public void Press()
    {
        Boot.Backend.PressMouseButton(0);
        Step();
    }

    public void Release()
    {
        Boot.Backend.ReleaseMouseButton(0);
        Step();
    }

    /// <summary>
    /// Takes three frames, so the pointer already rests on the rect when the button goes down.
    /// </summary>
    public void Click(RectTransform rect)
    {
        MoveTo(ScreenOf(rect));
        Press();
        Release();
    }

    public void Dispose()
    {
        // The shell goes first, since it works from the folder; a failed delete leaves the folder
        // behind and does not fail the test.
        Boot.Dispose();
        try
        {
            Directory.Delete(content, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
