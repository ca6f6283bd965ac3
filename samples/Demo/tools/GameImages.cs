// Draws the lobby's and boot screen's soft shapes into the folder given as the first argument
// (samples/Demo/Assets/Arts/Atlas/Common): Glow.png, a white disc fading to nothing at its rim
// (128 x 128, tinted ember-orange by the templates); Ember.png, a small soft spark (16 x 16);
// Avatar.png, a flame on a round badge (64 x 64); Coin.png, a gold coin (32 x 32); Handle.png,
// a slider's round handle (48 x 48).
// Run: dotnet run samples/Demo/tools/GameImages.cs -- samples/Demo/Assets/Arts/Atlas/Common
#:project ../../../src/HostEngine/HostEngine.csproj
using HostEngine;

var folder = args.Length > 0 ? args[0] : "Common";
Directory.CreateDirectory(folder);
// Glow: the alpha falls off smoothly (a squared smoothstep) from the centre to the rim.
Write("Glow.png", 128, d => Falloff(d, 0.0f));
// Ember: a bright core that softens over its outer half.
Write("Ember.png", 16, d => Falloff(d, 0.35f));
// The avatar: a dark blue disc with a gold rim and a flame (two stacked drops) in the middle.
WriteShape("Avatar.png", 64, (int, int, int)? (float x, float y) =>
{
    var d = MathF.Sqrt(x * x + y * y);
    if (d > 0.48f)
        return null;
    if (d > 0.42f)
        return (255, 199, 64);
    if (Drop(x, y + 0.04f, 0.26f))
        return Drop(x, y + 0.10f, 0.14f) ? (255, 236, 150) : (240, 120, 40);
    return (40, 56, 90);
});
// The coin: gold with a darker ring inside its edge.
WriteShape("Coin.png", 32, (int, int, int)? (float x, float y) =>
{
    var d = MathF.Sqrt(x * x + y * y);
    if (d > 0.48f)
        return null;
    return d > 0.30f && d < 0.36f ? (200, 140, 30) : (255, 199, 64);
});
// The slider handle: a white disc with a soft grey rim.
WriteShape("Handle.png", 48, (int, int, int)? (float x, float y) =>
{
    var d = MathF.Sqrt(x * x + y * y);
    if (d > 0.46f)
        return null;
    return d > 0.38f ? (190, 200, 220) : (245, 247, 255);
});
Console.WriteLine($"GameImages: 5 images in {Path.GetFullPath(folder)}");

// A drop pointing up: a circle of radius r below a point 2.2 r above its centre.
static bool Drop(float x, float y, float r)
{
    if (x * x + y * y <= r * r)
        return true;
    var top = 2.2f * r;
    return y > 0 && y < top && MathF.Abs(x) <= r * (1 - y / top);
}

static float Falloff(float distance, float core)
{
    if (distance <= core)
        return 1;
    var t = Math.Clamp((distance - core) / (1 - core), 0, 1);
    var s = 1 - t * t * (3 - 2 * t);
    return s * s;
}

void Write(string name, int size, Func<float, float> alpha)
{
    var rgba = new byte[size * size * 4];
    for (var y = 0; y < size; y++)
    {
        for (var x = 0; x < size; x++)
        {
            var dx = (x + 0.5f) / size * 2 - 1;
            var dy = (y + 0.5f) / size * 2 - 1;
            var i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)Math.Round(255 * alpha(MathF.Sqrt(dx * dx + dy * dy)));
        }
    }
    Save(Path.Combine(folder, name), rgba, size);
}

// Shapes with hard edges, 4 x 4 samples per pixel for smooth ones; null is transparent.
void WriteShape(string name, int size, Func<float, float, (int R, int G, int B)?> colour)
{
    var rgba = new byte[size * size * 4];
    for (var y = 0; y < size; y++)
    {
        for (var x = 0; x < size; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < 4; sy++)
            {
                for (var sx = 0; sx < 4; sx++)
                {
                    if (colour((x + (sx + 0.5f) / 4f) / size - 0.5f, 0.5f - (y + (sy + 0.5f) / 4f) / size) is { } c)
                    {
                        r += c.R; g += c.G; b += c.B; a++;
                    }
                }
            }
            var i = (y * size + x) * 4;
            if (a > 0)
            {
                rgba[i] = (byte)(r / a);
                rgba[i + 1] = (byte)(g / a);
                rgba[i + 2] = (byte)(b / a);
            }
            rgba[i + 3] = (byte)(255 * a / 16f);
        }
    }
    Save(Path.Combine(folder, name), rgba, size);
}

// The engine's own PNG writer (the software canvas holds its rows bottom first).
static void Save(string path, byte[] rgba, int size)
{
    var canvas = new SoftwareCanvas(size, size);
    for (var y = 0; y < size; y++)
    {
        for (var x = 0; x < size; x++)
        {
            var i = (y * size + x) * 4;
            canvas.pixels[(size - 1 - y) * size + x] = new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }
    canvas.SavePng(path);
}
