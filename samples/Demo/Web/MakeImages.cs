// Draws the web demo's images (simple shapes, anti-aliased) into the folder given as the first
// argument: avatar-1.png (a red circle), avatar-2.png (a green rounded square), avatar-3.png (a blue
// triangle) and avatar-4.png (a gold star), 96 x 96 pixels with a transparent background.
// Run: dotnet run MakeImages.cs -- FOLDER
using System.Buffers.Binary;
using System.IO.Compression;

var folder = args.Length > 0 ? args[0] : "www";
Directory.CreateDirectory(folder);
const int Size = 96;

Write("avatar-1.png", (x, y) => Circle(x, y, 0.42f), (230, 70, 60));
Write("avatar-2.png", (x, y) => RoundedSquare(x, y, 0.36f, 0.12f), (70, 190, 100));
Write("avatar-3.png", Triangle, (70, 120, 230));
Write("avatar-4.png", Star, (240, 190, 50));
Console.WriteLine($"MakeImages: 4 images in {Path.GetFullPath(folder)}");

void Write(string name, Func<float, float, float> inside, (byte R, byte G, byte B) colour)
{
    var rgba = new byte[Size * Size * 4];
    for (var y = 0; y < Size; y++)
    {
        for (var x = 0; x < Size; x++)
        {
            // 4 x 4 samples per pixel smooth the edges.
            var cover = 0f;
            for (var sy = 0; sy < 4; sy++)
                for (var sx = 0; sx < 4; sx++)
                    cover += inside((x + (sx + 0.5f) / 4f) / Size - 0.5f, 0.5f - (y + (sy + 0.5f) / 4f) / Size);
            var i = (y * Size + x) * 4;
            // A lighter rim of one shade towards the top gives the shapes a little depth.
            var shade = 1f + 0.25f * (0.5f - (float)y / Size);
            rgba[i] = (byte)Math.Min(255, colour.R * shade);
            rgba[i + 1] = (byte)Math.Min(255, colour.G * shade);
            rgba[i + 2] = (byte)Math.Min(255, colour.B * shade);
            rgba[i + 3] = (byte)(255 * cover / 16f);
        }
    }
    File.WriteAllBytes(Path.Combine(folder, name), Png(rgba));
}

static float Circle(float x, float y, float r) => x * x + y * y <= r * r ? 1 : 0;

static float RoundedSquare(float x, float y, float half, float corner)
{
    var dx = Math.Max(Math.Abs(x) - (half - corner), 0);
    var dy = Math.Max(Math.Abs(y) - (half - corner), 0);
    return Math.Abs(x) <= half && Math.Abs(y) <= half && dx * dx + dy * dy <= corner * corner ? 1 : 0;
}

static float Triangle(float x, float y) => y >= -0.36f && y <= 0.40f - 2f * Math.Abs(x) * 0.76f / 0.84f ? 1 : 0;

static float Star(float x, float y)
{
    var angle = Math.Atan2(y, x) + Math.PI / 2;
    var r = Math.Sqrt(x * x + y * y);
    // Five points: the edge radius swings between the inner and outer radius with the angle.
    var t = Math.Abs((angle * 5 / (2 * Math.PI) % 1 + 1) % 1 - 0.5) * 2;
    return r <= 0.18 + 0.26 * Math.Pow(t, 1.6) ? 1 : 0;
}

static byte[] Png(byte[] rgba)
{
    var raw = new MemoryStream();
    for (var y = 0; y < Size; y++)
    {
        raw.WriteByte(0);
        raw.Write(rgba, y * Size * 4, Size * 4);
    }
    var packed = new MemoryStream();
    using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        z.Write(raw.ToArray());
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, Size);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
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
    BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
    output.Write(word);
    var typed = new byte[4 + data.Length];
    System.Text.Encoding.ASCII.GetBytes(type, typed);
    data.CopyTo(typed, 4);
    output.Write(typed);
    BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
    output.Write(word);
}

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
