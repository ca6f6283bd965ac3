// Draws the lobby's and boot screen's soft shapes into the folder given as the first argument
// (samples/Demo/Assets/Arts/Atlas/Lobby): Glow.png, a white disc fading to nothing at its rim
// (128 x 128, tinted ember-orange by the templates), and Ember.png, a small soft spark (16 x 16).
// Run: dotnet run samples/Demo/tools/GameImages.cs -- samples/Demo/Assets/Arts/Atlas/Lobby
using System.Buffers.Binary;
using System.IO.Compression;

var folder = args.Length > 0 ? args[0] : "Lobby";
Directory.CreateDirectory(folder);
// Glow: the alpha falls off smoothly (a squared smoothstep) from the centre to the rim.
Write("Glow.png", 128, d => Falloff(d, 0.0f));
// Ember: a bright core that softens over its outer half.
Write("Ember.png", 16, d => Falloff(d, 0.35f));
Console.WriteLine($"GameImages: 2 images in {Path.GetFullPath(folder)}");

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
    File.WriteAllBytes(Path.Combine(folder, name), Png(rgba, size));
}

static byte[] Png(byte[] rgba, int size)
{
    var raw = new MemoryStream();
    for (var y = 0; y < size; y++)
    {
        raw.WriteByte(0);
        raw.Write(rgba, y * size * 4, size * 4);
    }
    var packed = new MemoryStream();
    using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        z.Write(raw.ToArray());
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, size);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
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
