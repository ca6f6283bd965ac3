/*
 * Checks that bundles written by BundleFile load through AssetBundle with the right values, and
 * that malformed ones are refused with a reason. SampleBundle supplies a good bundle with one
 * asset of each kind. Toc and Zip build archives by hand, and Damaged and WithDeclaredSize then
 * alter their bytes to make faults the writer would not produce. Engine objects are involved, so
 * each test runs inside an EngineFixture.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Badge appears twice, as a texture and as a sprite, so a name is unique only within its kind.
    /// The sprite has no bytes of its own: its settings name the texture it is cut from.
    /// </summary>
    private static byte[] SampleBundle() => BundleFile.WriteToBytes("atlas@common",
    [
        new BundleFileAsset("Readme", "text", Encoding.UTF8.GetBytes("\uFEFFhello")),
        new BundleFileAsset("Badge", "texture", TestMedia.Png(4, 2)),
        new BundleFileAsset("Badge", "sprite", null, new JsonObject
        {
            ["texture"] = "Badge", ["rect"] = new JsonArray(0, 0, 4, 2), ["pivot"] = new JsonArray(0.5, 0),
            ["pixelsPerUnit"] = 50, ["border"] = new JsonArray(1, 0, 1, 0),
        }),
        new BundleFileAsset("Click", "audio", TestMedia.Wav(2, 8000, 16, [0, 16384, -16384, 32767])),
    ]);

    [Fact]
    public void Written_bundle_reads_back_by_name_and_kind()
    {
        var bundle = AssetBundle.Open(SampleBundle(), "test");
        Assert.Equal("atlas@common", bundle.bundleName);
        // Four assets give three names, because the two called Badge are listed once.
        Assert.Equal(["Badge", "Click", "Readme"], bundle.GetAllAssetNames().Order(StringComparer.Ordinal));

        var text = bundle.LoadAsset<TextAsset>("Readme")!;
        Assert.Equal("hello", text.text);
        // The raw bytes keep the three-byte UTF-8 mark before the five letters, while the text
        // property drops it.
        Assert.Equal(8, text.bytes.Length);

        var texture = bundle.LoadAsset<Texture2D>("Badge")!;
        // In an image 4 pixels wide, index 4 below is the first pixel of the second row.
        Assert.Equal((4, 2), (texture.width, texture.height));
        // Row 0 is the bottom row: the image's top-left red pixel lands in the last row.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixels32()[4]);

        var sprite = bundle.LoadAsset<Sprite>("Badge")!;
        Assert.Same(texture, sprite.texture);
        Assert.Equal(50f, sprite.pixelsPerUnit);
        // The sprite answers its pivot in pixels of its rectangle.
        Assert.Equal(new Vector2(2f, 0f), sprite.pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.border);

        var clip = bundle.LoadAsset<AudioClip>("Click")!;
        // Samples are counted per channel: four values over two channels make 2, which lasts
        // 2/8000 s.
        Assert.Equal((2, 8000, 2), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(2f / 8000f, clip.length);

        // A repeated load gives the same object. An asset asked for as the wrong type gives null,
        // as a missing name does.
        Assert.Same(text, bundle.LoadAsset<TextAsset>("Readme"));
        Assert.Null(bundle.LoadAsset<AudioClip>("Readme"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Missing"));
    }

    [Fact]
    public void Same_assets_give_the_same_bytes()
    {
        // Two separate writes are compared byte for byte.
        Assert.Equal(SampleBundle(), SampleBundle());
    }

    [Fact]
    public void Unload_with_objects_destroys_them_and_without_keeps_them()
    {
        var first = AssetBundle.Open(SampleBundle(), "a");
        var kept = first.LoadAsset<TextAsset>("Readme")!;
        // Unload(false) spares the loaded objects but closes the bundle, so a further load throws
        // instead of returning null.
        first.Unload(false);
        Assert.False(EngineObject.IsDestroyed(kept));
        Assert.Throws<ObjectDisposedException>(() => first.LoadAsset<TextAsset>("Readme"));

        var second = AssetBundle.Open(SampleBundle(), "b");
        var dropped = second.LoadAsset<TextAsset>("Readme")!;
        second.Unload(true);
        Assert.True(EngineObject.IsDestroyed(dropped));
        Assert.False(second.isLoaded);
    }

    /// <summary>
    /// Each row holds a label, the bytes and a part of the expected message. Toc("A") promises an
    /// entry 'text/A', and most rows then break that promise in one way. The last row expects only
    /// leading digits, since other entries may add to the 4294967295 declared there.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        var good = SampleBundle();
        return new()
        {
            { "not an archive", Encoding.UTF8.GetBytes("plain text"), "not a valid bundle file" },
            { "truncated", good[..(good.Length / 2)], "not a valid bundle file" },
            { "empty", [], "not a valid bundle file" },
            { "no table of contents", Zip(("text/A", "x")), "no bundle.json" },
            { "duplicate entry", Zip(("bundle.json", Toc("A")), ("text/A", "x"), ("text/A", "y")), "duplicate entry 'text/A'" },
            { "duplicate asset", Zip(("bundle.json", Toc("A", "A")), ("text/A", "x")), "duplicate asset 'text/A'" },
            { "missing entry", Zip(("bundle.json", Toc("A"))), "missing entry 'text/A'" },
            { "damaged entry", Damaged(Zip(CompressionLevel.NoCompression, ("bundle.json", Toc("A")), ("text/A", "payload"))), "entry 'text/A' is damaged (CRC-32" },
            // Cut at its declared size, it no longer matches its CRC-32.
            { "entry larger than declared", WithDeclaredSize(Zip(("bundle.json", Toc("A")), ("text/A", new string('z', 100_000))), "text/A", 10),
                "entry 'text/A' is damaged (CRC-32" },
            { "entry declared past the limit", WithDeclaredSize(Zip(("bundle.json", Toc("A")), ("text/A", "x")), "text/A", uint.MaxValue),
                "entry 'text/A' takes the inflated size to 4294967" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_bundle_files_fail_with_the_reason(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<BundleFormatException>(() => AssetBundle.Open(bytes, "bad-file"));
        Assert.Contains("bad-file", e.Message);
        // Assert.True is used so that a failure shows the row's label along with the message.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
        // The same bytes through LoadFromMemory must give null rather than an exception.
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
    }

    [Fact]
    public void The_inflated_total_is_limited_before_anything_is_inflated()
    {
        // Each entry inflates to 1 MiB of one repeated character, so three of them pack into less
        // than 20,000 bytes.
        var chunk = new string('0', 1 << 20);
        var bytes = Zip(("bundle.json", Toc("A", "B", "C")), ("text/A", chunk), ("text/B", chunk), ("text/C", chunk));
        Assert.True(bytes.Length < 20_000);

        // The limit is 2.5 MiB. A and B fit with 2 MiB, and C would bring the total to 3 MiB, so C
        // is the entry named. With 4 MiB allowed the same bytes load.
        var e = Assert.Throws<BundleFormatException>(() => BundleFile.Read(bytes, "bomb", maxInflatedBytes: (2 << 20) + (1 << 19)));
        Assert.Contains("bomb: entry 'text/C' takes the inflated size to", e.Message);
        Assert.Equal(3, BundleFile.Read(bytes, "bomb", maxInflatedBytes: 4 << 20).assets.Count);
    }

    [Fact]
    public void A_missing_file_logs_and_gives_null()
    {
        var logged = new List<string>();
        // Kept in a variable so that the same delegate can be removed from the static event
        // afterwards.
        Application.LogCallback log = (c, _, _) => logged.Add(c);
        Application.logMessageReceived += log;
        try
        {
            Assert.Null(AssetBundle.LoadFromFile(Path.Combine(engine.DataPath, "nothing")));
        }
        finally
        {
            Application.logMessageReceived -= log;
        }

        Assert.Single(logged, l => l.StartsWith("AssetBundle: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_undecodable_asset_logs_and_gives_null()
    {
        // Writing and opening do not decode the asset, so the three meaningless bytes only matter
        // once the texture is loaded.
        var bundle = AssetBundle.Open(BundleFile.WriteToBytes("b", [new BundleFileAsset("Broken", "texture", [1, 2, 3])]), "b");
        Assert.Null(bundle.LoadAsset<Texture2D>("Broken"));
    }

    /// <summary>
    /// Lists each name as a text asset, which the bundle looks for under 'text/' and the name.
    /// Repeated names are kept, as the duplicate asset case needs.
    /// </summary>
    private static string Toc(params string[] names) =>
        new JsonObject
        {
            ["format"] = 1, ["bundle"] = "x",
            ["assets"] = new JsonArray([.. names.Select(n => (JsonNode)new JsonObject { ["name"] = n, ["kind"] = "text", ["stored"] = true })]),
        }.ToJsonString();

    private static byte[] Zip(params (string name, string text)[] entries) => Zip(CompressionLevel.Optimal, entries);

    /// <summary>
    /// Entries are written as given, including repeated names, which ZipArchive accepts when
    /// creating.
    /// </summary>
    private static byte[] Zip(CompressionLevel level, params (string name, string text)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // Closed at the end of each pass, because an archive being created allows only one
                // open entry at a time.
                using var stream = zip.CreateEntry(name, level).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        // Must come after the using block: the archive writes its central directory when it is
        // disposed.
        return memory.ToArray();
    }

    /// <summary>Flips a byte of the stored text "payload", leaving every header as written.</summary>
    private static byte[] Damaged(byte[] zip)
    {
        // The text can be found only if the archive was made with NoCompression.
        var at = zip.AsSpan().IndexOf("payload"u8);
        // Turns the 'p' (0x70) into 'P' (0x50). The length stays the same, so only the checksum
        // can reveal the change.
        zip[at] ^= 0x20;
        return zip;
    }

    /// <summary>Rewrites the uncompressed size the local and central headers record for one entry.</summary>
    private static byte[] WithDeclaredSize(byte[] zip, string entryName, uint size)
    {
        var name = Encoding.UTF8.GetBytes(entryName);
        // Scans every offset for a header signature. The bound keeps the furthest name position,
        // 46 bytes on, inside the array.
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var signature = BitConverter.ToUInt32(zip, i);
            // A local header has its name at offset 30 and the size at 22; a central one has them
            // at 46 and 24. Any other value gives -1 and is skipped.
            var (nameAt, sizeAt) = signature switch { 0x04034b50 => (30, 22), 0x02014b50 => (46, 24), _ => (-1, -1) };
            // Compares only the start of the name, so entryName must not be the beginning of
            // another entry's name.
            if (nameAt > 0 && zip.AsSpan(i + nameAt).StartsWith(name))
            {
                BitConverter.TryWriteBytes(zip.AsSpan(i + sizeAt, 4), size);
            }
        }

        return zip;
    }
}
