using StbImageSharp;

namespace HostEngine;

/// <summary>
/// Decodes the body (PNG, JPEG, BMP, TGA, GIF's first frame, …) into a <see cref="Texture2D"/>.
/// Decoding runs on the I/O thread; the texture is made on the main thread when the request
/// completes and belongs to the caller from then on. A body that is not an image fails the
/// request as a data-processing error.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private MemoryStream? body;
    private byte[]? result;
    private byte[]? encoded;
    private byte[]? texels;
    private int texelsWidth;
    private int texelsHeight;

    /// <summary>The decoded image once the request succeeded; otherwise none.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>The encoded image bytes once the request succeeded.</summary>
    public override byte[]? data => result;

    internal override void Begin(long? contentLength) =>
        body = contentLength is > 0 and <= int.MaxValue ? new MemoryStream((int)contentLength.Value) : new MemoryStream();

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellation)
    {
        body!.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    internal override void End()
    {
        var bytes = body!.ToArray();
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new WebFailure(WebRequestResult.DataProcessingError, $"the body is not a decodable image ({e.Message})");
        }

        // Images store the top row first; textures keep the bottom row first.
        var stride = image.Width * 4;
        var flipped = new byte[image.Data.Length];
        for (var y = 0; y < image.Height; y++)
            Buffer.BlockCopy(image.Data, y * stride, flipped, (image.Height - 1 - y) * stride, stride);
        texels = flipped;
        texelsWidth = image.Width;
        texelsHeight = image.Height;
        encoded = bytes;
        body = null;
    }

    internal override void Abandon()
    {
        body = null;
        encoded = null;
        texels = null;
    }

    internal override void Publish()
    {
        var made = new Texture2D(texelsWidth, texelsHeight);
        made.LoadRawRGBA32(texels!);
        made.Apply();
        texture = made;
        result = encoded;
        encoded = null;
        texels = null;
    }
}
