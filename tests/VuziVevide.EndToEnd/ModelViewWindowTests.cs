/*
 * Builds showcase content with an extra panel of two model views, runs it in a window for 30
 * frames and counts colours in the saved screenshot. The panel, the models and the Lua that loads
 * them are written into a copy of the demo's assets before the build. One model is red and the
 * other blue, so a mix-up between the views shows as the wrong colour in a view's rectangle.
 */
using StbImageSharp;

namespace VuziVevide.EndToEnd;

/// <summary>Two 3D model views in a real window: each texture shows its own model and never the other's.</summary>
public sealed class ModelViewWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Both views are 240 units square, centred 300 units left and right of the middle. On a
    /// 1280×720 screen A covers x 220 to 460 and B 820 to 1060, both y 240 to 480. The rectangles
    /// counted below lie 10 pixels inside that, so they must move with the views.
    /// </summary>
    private const string TwoViews = """
        { "name": "TwoViews", "layer": 5, "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } }, { "type": "UIComponent" } ],
          "children": [
            { "name": "A", "layer": 5, "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [240, 240], "anchoredPosition3D": [-300, 0, 0] } },
                { "type": "RawImage" }, { "type": "RawImageModel", "fields": { "cameraPosition": [0, 0, -3] } } ] },
            { "name": "B", "layer": 5, "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [240, 240], "anchoredPosition3D": [300, 0, 0] } },
                { "type": "RawImage" }, { "type": "RawImageModel", "fields": { "cameraPosition": [0, 0, -3] } } ] } ] }
        """;

    /// <summary>
    /// The colour goes in unquoted, so it must already be a JSON array.
    /// </summary>
    private static string Model(string shape, string colour) =>
        $$"""{ "name": "M", "components": [ { "type": "Transform" }, { "type": "PrimitiveMesh", "fields": { "shape": "{{shape}}", "color": {{colour}} } } ] }""";

    [SkippableFact]
    public async Task Each_model_view_shows_only_its_own_model()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test.sh, which starts a virtual one");
        var content = await PlayerProcess.BuildShowcaseContentAsync(assets =>
        {
            File.WriteAllText(Path.Combine(assets, "Arts", "Prefabs", "UI", "TwoViews.prefab"), TwoViews);
            Directory.CreateDirectory(Path.Combine(assets, "Arts", "Prefabs", "Models"));
            File.WriteAllText(Path.Combine(assets, "Arts", "Prefabs", "Models", "RedCube.prefab"), Model("Cube", "[1, 0, 0, 1]"));
            File.WriteAllText(Path.Combine(assets, "Arts", "Prefabs", "Models", "BlueBall.prefab"), Model("Sphere", "[0, 0, 1, 1]"));
            // The blank first line keeps this code off the end of Startup's last line. AddLayer
            // comes before the LoadPanel that uses layer 12, and pcall lets the script go on if it
            // raises an error.
            File.AppendAllText(Path.Combine(assets, "Lua", "Startup.lua"), """

                pcall(CS.VuziVevide.UIManager.AddLayer, 12, "TwoViews")
                local views = CS.VuziVevide.UIManager.LoadPanel("TwoViews", 12)
                views:GetWidget("A", CS.VuziVevide.RawImageModel):LoadModel("Assets/Arts/Prefabs/Models/RedCube.prefab")
                views:GetWidget("B", CS.VuziVevide.RawImageModel):LoadModel("Assets/Arts/Prefabs/Models/BlueBall.prefab")
                """);
        });
        var data = PlayerProcess.TempDir();
        var shot = Path.Combine(data, "views.png");
        var result = await PlayerProcess.RunWindowAsync(["--frames", "30", "--screenshot", shot, "--data", data, "--content", content], Timeout);
        Assert.True(result.ExitCode == 0, result.All);
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);

        // Counts strongly red and strongly blue pixels in a screen rectangle (rows from the top).
        (int Red, int Blue) Count(int x0, int x1)
        {
            var (red, blue) = (0, 0);
            for (var y = 250; y < 470; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * image.Width + x) * 3;
                    var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                    // Shaded faces count but grey and white do not: (100, 40, 40) is red, (100,
                    // 60, 60) is not.
                    if (r > 90 && r > 2 * g && r > 2 * b)
                        red++;
                    if (b > 90 && b > 2 * g && b > 2 * r)
                        blue++;
                }
            }
            return (red, blue);
        }

        var a = Count(230, 450);
        var b = Count(830, 1050);
        // A rectangle holds 220 * 220 = 48400 pixels, so 2000 asks for about 4% of it, while a
        // single pixel of the other colour fails.
        Assert.True(a.Red > 2000 && a.Blue == 0, $"view A should show the red cube only: {a}\n" + result.All);
        Assert.True(b.Blue > 2000 && b.Red == 0, $"view B should show the blue ball only: {b}\n" + result.All);
    }
}
