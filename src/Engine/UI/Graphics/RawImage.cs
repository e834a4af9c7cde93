using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a whole texture (a video frame, a render texture), or the part of it in <see cref="uvRect"/>.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => _texture.OrNull();
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The area of the texture shown, in UVs (v up); values outside 0..1 repeat or clamp as the texture's wrap mode says.</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.width) || !float.IsFinite(value.height))
            {
                PlatformLog.LogWarning($"[RawImage] uv rect {value} on '{name}' is not finite; ignored");
                return;
            }
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? mainTexture => texture;

    /// <summary>Sizes the rect to the texture's pixels within <see cref="uvRect"/>, with the anchors brought together.</summary>
    public override void SetNativeSize()
    {
        if (texture is not { } tex) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(tex.width * MathF.Abs(_uvRect.width), tex.height * MathF.Abs(_uvRect.height));
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        AddQuad(vh, r.min, r.max, color, _uvRect.min, _uvRect.max);
    }
}
