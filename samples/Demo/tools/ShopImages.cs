// Draws the game's item icons into OUTDIR/shop/<icon>.png: a sword, a shield, a potion flask, a bow,
// a gem, boots, an apple and a scroll, 64 x 64 pixels on a transparent background, in the game's
// palette. Each part has a dark inner outline and the whole icon a light rim, so the icons read on
// the dark panels. The files are the same bytes on every run.
// Run: dotnet run samples/Demo/tools/ShopImages.cs -- OUTDIR
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

// Exactly one argument is accepted, and not one starting with a dash, so a mistyped option prints
// the usage and exits with 2 before any folder is created.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: dotnet run ShopImages.cs -- OUTDIR   (writes OUTDIR/shop/<icon>.png)");
    return 2;
}
var folder = Path.Combine(args[0], "shop");
Directory.CreateDirectory(folder);
const int Size = 64;
const float Pixel = 1f / Size;
// Widths are set in pixels but used in icon units: 2.2 / 64 is about 0.034, and the rim's 1.6 / 64
// is 0.025. A larger Size therefore gives relatively thinner outlines.
const float Line = 2.2f * Pixel;
const float Rim = 1.6f * Pixel;

// The palette (0..1), with the few darker shades the drawings need.
var gold = new Vector3(1.00f, 0.78f, 0.25f);
var primary = new Vector3(0.20f, 0.55f, 0.95f);
var danger = new Vector3(0.90f, 0.30f, 0.30f);
var good = new Vector3(0.35f, 0.80f, 0.45f);
var text = new Vector3(0.95f, 0.96f, 1.00f);
var muted = new Vector3(0.65f, 0.70f, 0.80f);
var ink = new Vector3(0.06f, 0.09f, 0.15f);
var rim = new Vector3(0.95f, 0.96f, 1.00f);
var leather = gold * 0.62f;
var wood = gold * 0.55f;
var paper = Vector3.Lerp(gold, text, 0.7f);

var icons = new (string Name, Layer[] Layers)[]
{
    ("sword", [
        new(Polygon((-0.05f, 0.07f), (0.07f, -0.05f), (0.40f, 0.30f), (0.42f, 0.42f), (0.30f, 0.40f)), muted),
        new(p => Capsule(p, new(-0.19f, 0.03f), new(0.03f, -0.19f), 0.045f), gold),
        new(p => Capsule(p, new(-0.10f, -0.10f), new(-0.30f, -0.30f), 0.035f), wood),
        new(p => Circle(p, new(-0.33f, -0.33f), 0.06f), gold),
    ]),
    ("shield", [
        new(Polygon((-0.34f, 0.36f), (0.34f, 0.36f), (0.34f, 0.02f), (0f, -0.42f), (-0.34f, 0.02f)), primary),
        new(Polygon((-0.05f, 0.36f), (0.05f, 0.36f), (0.05f, -0.34f), (0f, -0.40f), (-0.05f, -0.34f)), gold),
        new(p => Box(p, new(0f, 0.08f), new(0.33f, 0.05f)), gold),
        new(p => Circle(p, new(0f, 0.08f), 0.10f), gold),
    ]),
    ("potion", [
        new(p => Circle(p, new(0f, -0.14f), 0.28f), Vector3.Lerp(muted, text, 0.4f)),
        new(p => Math.Max(Circle(p, new(0f, -0.14f), 0.28f - Line), p.Y + 0.08f), danger),
        new(p => Box(p, new(0f, 0.20f), new(0.09f, 0.12f)), Vector3.Lerp(muted, text, 0.4f)),
        new(p => Box(p, new(0f, 0.36f), new(0.11f, 0.06f)), wood),
        new(p => Circle(p, new(-0.11f, -0.05f), 0.045f), text, Bare: true),
    ]),
    ("bow", [
        new(p => Math.Max(Ring(p, new(-0.12f, 0f), 0.37f, 0.06f), -(p.X + 0.12f)), wood),
        new(p => Capsule(p, new(-0.12f, 0.38f), new(-0.12f, -0.38f), 0.012f), text),
        new(p => Capsule(p, new(-0.12f, 0f), new(0.36f, 0f), 0.018f), muted),
        new(Polygon((0.44f, 0f), (0.32f, 0.07f), (0.32f, -0.07f)), muted),
        new(Polygon((-0.12f, 0f), (-0.22f, 0.07f), (-0.26f, 0.07f), (-0.18f, 0f), (-0.26f, -0.07f), (-0.22f, -0.07f)), danger),
    ]),
    ("gem", [
        new(Polygon((-0.22f, 0.26f), (0.22f, 0.26f), (0.38f, 0.10f), (0f, -0.38f), (-0.38f, 0.10f)), good),
        new(Polygon((-0.22f, 0.26f), (0.22f, 0.26f), (0.38f, 0.10f), (-0.38f, 0.10f)), Vector3.Lerp(good, text, 0.45f)),
        new(Polygon((-0.12f, 0.10f), (0.12f, 0.10f), (0f, -0.30f)), Vector3.Lerp(good, text, 0.25f)),
    ]),
    ("boots", [
        new(p => Math.Min(Box(p, new(-0.10f, 0.06f), new(0.15f, 0.30f), 0.04f), Math.Min(Box(p, new(0.02f, -0.25f), new(0.27f, 0.11f), 0.04f), Circle(p, new(0.24f, -0.25f), 0.11f))), leather),
        new(p => Box(p, new(-0.10f, 0.32f), new(0.16f, 0.06f), 0.03f), gold),
        new(p => Box(p, new(0.06f, -0.37f), new(0.31f, 0.035f), 0.02f), ink * 2.2f),
    ]),
    ("apple", [
        new(p => Math.Min(Circle(p, new(-0.12f, -0.06f), 0.25f), Circle(p, new(0.12f, -0.06f), 0.25f)), danger),
        new(p => Ellipse(p, new(-0.19f, 0.02f), new(0.05f, 0.08f), 0.5f), Vector3.Lerp(danger, text, 0.6f), Bare: true),
        new(p => Capsule(p, new(0f, 0.16f), new(0.04f, 0.34f), 0.025f), wood),
        new(p => Ellipse(p, new(0.14f, 0.30f), new(0.12f, 0.055f), -0.5f), good),
    ]),
    ("scroll", [
        new(p => Box(p, new(0f, 0f), new(0.26f, 0.30f)), paper),
        new(p => Capsule(p, new(-0.32f, 0.32f), new(0.32f, 0.32f), 0.07f), wood),
        new(p => Capsule(p, new(-0.32f, -0.32f), new(0.32f, -0.32f), 0.07f), wood),
        new(p => Box(p, new(-0.02f, 0.14f), new(0.16f, 0.018f)), muted),
        new(p => Box(p, new(0.02f, 0.03f), new(0.18f, 0.018f)), muted),
        new(p => Box(p, new(-0.04f, -0.08f), new(0.14f, 0.018f)), muted),
        new(p => Circle(p, new(0.12f, -0.19f), 0.05f), danger),
    ]),
};

foreach (var (name, layers) in icons)
    File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png(Draw(layers)));
Console.WriteLine($"ShopImages: {icons.Length} icons in {Path.GetFullPath(folder)}");
return 0;

byte[] Draw(Layer[] layers)
{
    var rgba = new byte[Size * Size * 4];
    for (var y = 0; y < Size; y++)
    {
        for (var x = 0; x < Size; x++)
        {
            // 4 x 4 samples per pixel, averaged with their coverage, smooth the edges.
            var sum = Vector3.Zero;
            // Counts the covered samples, 0 to 16, as a float so that the divisions below keep
            // their fractions.
            var cover = 0f;
            for (var sy = 0; sy < 4; sy++)
            {
                for (var sx = 0; sx < 4; sx++)
                {
                    // Samples sit at the centres of a 4 x 4 grid in the pixel; the first of pixel
                    // (0, 0) is x = 0.125 / 64 - 0.5 = -0.498, y = 0.498. Y is flipped because
                    // rows run downwards while the shapes have y up.
                    var p = new Vector2((x + (sx + 0.5f) / 4f) / Size - 0.5f, 0.5f - (y + (sy + 0.5f) / 4f) / Size);
                    if (Sample(layers, p) is Vector3 c)
                    {
                        sum += c;
                        cover++;
                    }
                }
            }
            var i = (y * Size + x) * 4;
            // Colour is averaged over the covered samples alone, so empty ones don't darken the
            // edge; they lower the alpha instead, 4 of 16 giving 64. Pixels with no cover keep
            // their zero bytes.
            if (cover > 0)
            {
                var c = sum / cover;
                rgba[i] = ToByte(c.X);
                rgba[i + 1] = ToByte(c.Y);
                rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = ToByte(cover / 16f);
            }
        }
    }
    return rgba;
}

// The colour at p: the topmost part that covers it (a dark band along its edge, lit from above),
// or the light rim just outside the whole shape, or nothing.
Vector3? Sample(Layer[] layers, Vector2 p)
{
    // The search goes from the last layer down and stops at the first that covers p, so an outline
    // hidden under a higher part doesn't show.
    for (var k = layers.Length - 1; k >= 0; k--)
    {
        var d = layers[k].Distance(p);
        // The lighting factor runs from 0.825 at the bottom to 1.175 at the top, so a colour can
        // pass 1 here and relies on ToByte to clamp it.
        if (d <= 0)
            return d > -Line && !layers[k].Bare ? ink : layers[k].Colour * (1f + 0.35f * p.Y);
    }
    // Reached only when p is outside all the layers, so the smallest distance is the one to the
    // whole icon and inner edges get no rim.
    var outside = layers.Min(l => l.Distance(p));
    return outside < Rim ? rim : null;
}

// The clamp must come before the cast: a lit channel of 1.1 becomes 280 and has to end at 255
// instead of wrapping.
static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

// Signed distances (negative inside) in units of the icon's width, y up, the centre at 0.
static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

// The band reaches half to each side of the radius: 0.37 with 0.06 covers 0.31 to 0.43.
static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs((p - c).Length() - r) - half;

// The half size includes the rounding: the box is shrunk by corner and grown back by it, so corner
// should not exceed the smaller half.
static float Box(Vector2 p, Vector2 c, Vector2 half, float corner = 0)
{
    var q = Vector2.Abs(p - c) - half + new Vector2(corner);
    // The first term is the distance for points outside the shrunken box, the second the negative
    // depth for points inside; one of them is zero.
    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - corner;
}

static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
{
    var pa = p - a;
    var ba = b - a;
    // Position of the nearest point along the segment, held to 0..1 so the ends come out round.
    // The ends must differ, or this divides zero by zero.
    var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
    return (pa - ba * h).Length() - r;
}

// Not exact away from the edge, which is all the outline needs.
static float Ellipse(Vector2 p, Vector2 c, Vector2 radii, float angle)
{
    var d = p - c;
    // Turning the point by -angle brings it into the ellipse's own axes, so a positive angle tilts
    // the shape anticlockwise.
    var (sin, cos) = MathF.SinCos(-angle);
    var q = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos) / radii;
    // Scaling by the smaller radius turns the unit-circle result back into icon units, which Line
    // and Rim are compared with.
    return (q.Length() - 1) * MathF.Min(radii.X, radii.Y);
}

// Corners go round the outline in either direction and the last joins the first by itself.
// Neighbouring corners must differ, since an edge of zero length would divide by zero.
static Func<Vector2, float> Polygon(params (float X, float Y)[] corners)
{
    var v = corners.Select(c => new Vector2(c.X, c.Y)).ToArray();
    return p =>
    {
        // Kept squared through the loop, so one square root at the end is enough.
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Crossing count by the even-odd rule decides inside or outside.
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    };
}

// Expects Size x Size RGBA pixels, top row first, as Draw returns them.
static byte[] Png(byte[] rgba)
{
    var raw = new MemoryStream();
    for (var y = 0; y < Size; y++)
    {
        // Each PNG row starts with its filter type, 0 for none, making 257 bytes a row.
        raw.WriteByte(0);
        raw.Write(rgba, y * Size * 4, Size * 4);
    }
    var packed = new MemoryStream();
    // Disposing the compressor writes its last block and checksum, so packed may be read only
    // after this statement.
    using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        z.Write(raw.ToArray());
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, Size);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
    // 8 bits a channel and colour type 6, RGBA; the three bytes left at zero mean the standard
    // compression and filtering, without interlacing.
    header[8] = 8;
    header[9] = 6;
    var png = new MemoryStream();
    png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", packed.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

static void Chunk(Stream output, string type, byte[] data)
{
    Span<byte> word = stackalloc byte[4];
    // The length counts the data alone, while the checksum covers the type and the data, hence the
    // joined array.
    BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
    output.Write(word);
    var typed = new byte[4 + data.Length];
    System.Text.Encoding.ASCII.GetBytes(type, typed);
    data.CopyTo(typed, 4);
    output.Write(typed);
    BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
    output.Write(word);
}

// The bitwise CRC-32 that PNG requires, lowest bit first, with the register inverted at start and
// end.
static uint Crc(byte[] bytes)
{
    var crc = 0xFFFFFFFFu;
    foreach (var b in bytes)
    {
        crc ^= b;
        for (var k = 0; k < 8; k++)
            crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
    }
    return ~crc;
}

// One part of an icon: its signed distance and its colour; a bare part (a highlight) has no outline.
internal sealed record Layer(Func<Vector2, float> Distance, Vector3 Colour, bool Bare = false);
