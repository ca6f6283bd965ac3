// Decodes PNG and JPEG bytes into RGBA32 pixels with StbImageSharp. Rows are flipped so that row 0
// is the bottom of the picture, the engine's texture convention (y up).
using StbImageSharp;

namespace HostEngine;

/// <summary>Decoded image: RGBA32 pixels, bottom row first.</summary>
public readonly record struct DecodedImage(int width, int height, byte[] rgba);

/// <summary>Failure to decode an image file.</summary>
public sealed class ImageDecodeException : Exception
{
    /// <summary>An image that could not be decoded, with the reason and the decoder's own error if there was one.</summary>
    public ImageDecodeException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>PNG/JPEG to RGBA32.</summary>
public static class ImageDecoder
{
    /// <summary>Decodes an image; <paramref name="source"/> names it in failures.</summary>
    /// <exception cref="ImageDecodeException">The bytes are not a readable PNG or JPEG.</exception>
    public static DecodedImage Decode(byte[] bytes, string source)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ImageDecodeException($"{source}: cannot decode image ({e.Message})", e);
        }

        if (image is null || image.Width <= 0 || image.Height <= 0)
        {
            throw new ImageDecodeException($"{source}: cannot decode image");
        }

        var stride = image.Width * 4;
        var flipped = new byte[image.Data.Length];
        for (var row = 0; row < image.Height; row++)
        {
            Buffer.BlockCopy(image.Data, row * stride, flipped, (image.Height - 1 - row) * stride, stride);
        }

        return new DecodedImage(image.Width, image.Height, flipped);
    }
}
