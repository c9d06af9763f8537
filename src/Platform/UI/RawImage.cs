/*
 * Draws one quad over the element's rectangle, mapping the chosen texture area onto it and tinting
 * it with the graphic's colour. Property changes only mark the graphic dirty; OnPopulateMesh reads
 * the current values when the mesh is rebuilt.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Draws a texture (or a plain rectangle without one) with a chosen texture area.</summary>
public class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetAllDirty();
        }
    }

    public override Texture2D? MainTexture => _texture is not null && _texture.IsAlive ? _texture : null;

    /// <summary>The area of the texture shown, in texture coordinates (0..1, v up).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            // The sum is non-finite if any component is, so one test covers all four.
            if (!float.IsFinite(value.X + value.Y + value.Width + value.Height) || _uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public void SetNativeSize()
    {
        var t = MainTexture;
        var rt = RectTransform;
        if (t is null || rt is null) return;
        // Joined anchors remove the parent's share of the size, so SizeDelta is the full size: a
        // 256-wide texture with UV width 0.5 gives 128.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RequireRect().Rect;
        vh.AddQuad(r.Min, r.Max, _uvRect.Min, _uvRect.Max, Color);
    }
}
