namespace HostEngine;

/// <summary>A texture drawn in the rectangle, showing the part <see cref="uvRect"/> of it (0..1, origin bottom-left).</summary>
public class RawImage : MaskableGraphic
{
    private Texture? textureValue;
    private Rect uvRectValue = new(0f, 0f, 1f, 1f);

    /// <summary>The texture drawn; none draws the plain colour.</summary>
    [SavedField]
    public Texture? texture
    {
        get => textureValue;
        set
        {
            if (textureValue != value)
            {
                textureValue = value;
                SetVerticesDirty();
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The part of the texture drawn, in texture coordinates (0..1; the whole texture by default).</summary>
    [SavedField]
    public Rect uvRect
    {
        get => uvRectValue;
        set
        {
            if (uvRectValue != value)
            {
                uvRectValue = value;
                SetVerticesDirty();
            }
        }
    }

    /// <inheritdoc/>
    public override Texture? mainTexture => textureValue ?? material.mainTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture in texels.</summary>
    public override void SetNativeSize()
    {
        var tex = mainTexture;
        if (tex == null)
        {
            return;
        }

        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(tex.width * uvRectValue.width, tex.height * uvRectValue.height);
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var uv = uvRectValue;
        vh.AddQuad(r.min, r.max, color, new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax));
    }
}
