namespace HostEngine;

/// <summary>
/// A rectangle of a texture with a pivot, a pixels-per-unit scale and a nine-slice border.
/// </summary>
public class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>The texture the sprite cuts from.</summary>
    public Texture2D texture { get; }

    /// <summary>The sprite's rectangle in texels of <see cref="texture"/> (origin bottom-left).</summary>
    public Rect rect { get; }

    /// <summary>Same as <see cref="rect"/>: sprites are never packed or trimmed here.</summary>
    public Rect textureRect => rect;

    /// <summary>The pivot in texels, relative to the bottom-left corner of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    /// <summary>How many texels make one world unit.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border in texels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    /// <summary>The sprite's extent in its own space (world units, pivot at the origin).</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            var center = new Vector3(
                ((rect.width * 0.5f) - pivot.x) / pixelsPerUnit,
                ((rect.height * 0.5f) - pivot.y) / pixelsPerUnit,
                0f);
            return new Bounds(center, size);
        }
    }

    /// <summary>Texture coordinates of the rectangle: min corner (x, y) and max corner (z, w).</summary>
    public Vector4 uvRect
    {
        get
        {
            float w = texture.width == 0 ? 1 : texture.width;
            float h = texture.height == 0 ? 1 : texture.height;
            return new Vector4(rect.x / w, rect.y / h, (rect.x + rect.width) / w, (rect.y + rect.height) / h);
        }
    }

    internal override void DestroyInternal() => destroyed = true;

    /// <summary>
    /// Creates a sprite over <paramref name="rect"/> of <paramref name="texture"/>.
    /// <paramref name="pivot"/> is normalised to the rectangle (0.5, 0.5 is the centre).
    /// The rectangle must lie inside the texture.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width < 0 || rect.height < 0 || rect.x < 0 || rect.y < 0
            || rect.x + rect.width > texture.width || rect.y + rect.height > texture.height)
        {
            throw new ArgumentException(
                $"sprite rectangle ({rect.x}, {rect.y}, {rect.width}, {rect.height}) lies outside the {texture.width}x{texture.height} texture",
                nameof(rect));
        }

        if (!(pixelsPerUnit > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        }

        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border)
        {
            name = texture.name,
        };
    }
}
