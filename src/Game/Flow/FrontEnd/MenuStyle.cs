using System.Numerics;
using Platform.Rendering;

/// <summary>
/// The front end's look in one place: colours, font sizes and the rounded shapes that panels and
/// buttons are drawn with. The shapes are drawn into small textures once per process and sliced.
/// </summary>
public static class MenuStyle
{
    public static readonly Color Backdrop = Color.FromBytes(10, 14, 26, 255);
    public static readonly Color Panel = Color.FromBytes(16, 22, 38, 225);
    public static readonly Color PanelEdge = Color.FromBytes(255, 255, 255, 28);
    public static readonly Color Accent = Color.FromBytes(255, 138, 31);
    public static readonly Color AccentDark = Color.FromBytes(204, 94, 10);
    public static readonly Color Gold = Color.FromBytes(255, 205, 60);
    public static readonly Color TextBright = Color.FromBytes(248, 248, 252);
    public static readonly Color TextDim = Color.FromBytes(168, 178, 200);
    public static readonly Color Locked = Color.FromBytes(232, 72, 72);

    public static readonly Color ButtonNormal = Color.FromBytes(34, 46, 72, 240);
    public static readonly Color ButtonHighlighted = Color.FromBytes(52, 70, 108, 250);
    public static readonly Color ButtonPressed = Color.FromBytes(204, 94, 10, 255);
    public static readonly Color ButtonSelected = Color.FromBytes(255, 138, 31, 255);
    public static readonly Color ButtonDisabled = Color.FromBytes(30, 34, 46, 200);

    public const int TitleSize = 84;
    public const int HeadingSize = 46;
    public const int ButtonTextSize = 30;
    public const int BodySize = 22;
    public const int SmallSize = 18;

    /// <summary>Corner radius of the rounded shapes in texture pixels (also their slicing border).</summary>
    public const int CornerRadius = 18;

    /// <summary>Screen size the layouts are made for; the canvas scales with the window from it.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    private static Texture2D? s_rounded;
    private static Texture2D? s_ring;
    private static Texture2D? s_vignette;

    /// <summary>A white rounded rectangle, to be drawn sliced and tinted.</summary>
    public static Texture2D Rounded => s_rounded is { IsAlive: true } t ? t : s_rounded = MakeRounded("Rounded", CornerRadius, 0f);

    /// <summary>The outline of <see cref="Rounded"/>, 4 pixels wide: the selection frame.</summary>
    public static Texture2D Ring => s_ring is { IsAlive: true } t ? t : s_ring = MakeRounded("Ring", CornerRadius, 4f);

    /// <summary>Transparent in the middle, dark at the top and bottom edges: keeps text readable over the 3D backdrop.</summary>
    public static Texture2D Vignette => s_vignette is { IsAlive: true } t ? t : s_vignette = MakeVignette();

    public static Vector4 SliceBorder => new(CornerRadius + 2, CornerRadius + 2, CornerRadius + 2, CornerRadius + 2);

    private static Texture2D MakeRounded(string name, int radius, float stroke)
    {
        int size = radius * 2 + 8;
        var tex = new Texture2D(size, size, name);
        float half = size * 0.5f;
        float inner = half - 1f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Signed distance to the rounded box's edge, negative inside.
                float px = MathF.Abs(x + 0.5f - half) - (inner - radius);
                float py = MathF.Abs(y + 0.5f - half) - (inner - radius);
                float outside = MathF.Sqrt(MathF.Max(px, 0) * MathF.Max(px, 0) + MathF.Max(py, 0) * MathF.Max(py, 0));
                float d = outside + MathF.Min(MathF.Max(px, py), 0) - radius;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                if (stroke > 0) a *= Math.Clamp(d + stroke + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D MakeVignette()
    {
        const int h = 64;
        var tex = new Texture2D(4, h, "Vignette");
        for (int y = 0; y < h; y++)
        {
            float v = y / (h - 1f);
            float edge = MathF.Max(0, MathF.Abs(v - 0.5f) * 2f - 0.35f) / 0.65f;
            float a = MathF.Pow(edge, 1.6f) * 0.8f;
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, new Color(Backdrop.R, Backdrop.G, Backdrop.B, a));
        }
        tex.Apply();
        return tex;
    }
}
