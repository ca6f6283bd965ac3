using StbImageSharp;

namespace VuziVevide.EndToEnd;

/// <summary>A PNG the Player saved, read as RGB with rows from the top, and the checks the play-through makes on it.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult image;

    private Screenshot(string path, ImageResult image)
    {
        Path = path;
        this.image = image;
    }

    public string Path { get; }

    public int Width => image.Width;

    public int Height => image.Height;

    public static Screenshot Load(string path) =>
        new(path, ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>How many colours (each channel in steps of 8) every 2nd pixel shows, and the share of the commonest one.</summary>
    public (int Colours, double Commonest) Variety()
    {
        var counts = new Dictionary<int, int>();
        var samples = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = Pixel(x, y);
                var key = ((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                samples++;
            }
        }
        return (counts.Count, (double)counts.Values.Max() / samples);
    }

    /// <summary>The share of the pixels of the box (left, top, width, height; clipped to the image) that <paramref name="match"/> accepts.</summary>
    public double Share(int left, int top, int width, int height, Func<(byte R, byte G, byte B), bool> match)
    {
        var hits = 0;
        var all = 0;
        for (var y = Math.Max(0, top); y < Math.Min(image.Height, top + height); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(image.Width, left + width); x++)
            {
                all++;
                if (match(Pixel(x, y)))
                    hits++;
            }
        }
        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>Whether a pixel lies within <paramref name="tolerance"/> of a colour given in 0…1 channels.</summary>
    public static Func<(byte R, byte G, byte B), bool> Near(float r, float g, float b, int tolerance) =>
        p => Math.Abs(p.R - (r * 255)) <= tolerance && Math.Abs(p.G - (g * 255)) <= tolerance && Math.Abs(p.B - (b * 255)) <= tolerance;

    public override string ToString() => Path;
}
