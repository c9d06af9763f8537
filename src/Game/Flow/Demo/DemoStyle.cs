using Platform.Rendering;
using Platform.UI;

namespace Demo;

/// <summary>
/// The demo's look: one dark palette, and the few textures it needs (a rounded box for panels and
/// buttons, a disc, a ring), drawn once per process in code so the scene needs no image files.
/// </summary>
public static class DemoStyle
{
    public static readonly Color Background = Color.FromBytes(18, 22, 31);
    public static readonly Color Header = Color.FromBytes(27, 33, 46);
    public static readonly Color Panel = Color.FromBytes(32, 40, 56);
    public static readonly Color PanelInset = Color.FromBytes(22, 28, 40);
    public static readonly Color Title = Color.FromBytes(143, 184, 255);
    public static readonly Color TextColor = Color.FromBytes(232, 236, 242);
    public static readonly Color Muted = Color.FromBytes(154, 165, 184);
    public static readonly Color Accent = Color.FromBytes(255, 159, 28);
    public static readonly Color Teal = Color.FromBytes(46, 196, 182);
    public static readonly Color Rose = Color.FromBytes(231, 84, 128);
    public static readonly Color Control = Color.FromBytes(52, 65, 90);
    public static readonly Color ControlHover = Color.FromBytes(72, 90, 122);

    /// <summary>Side of the rounded box texture and the width of its unstretched border.</summary>
    public const int BoxSize = 48;
    public const int BoxBorder = 16;

    private static Texture2D? s_box;
    private static Texture2D? s_disc;
    private static Texture2D? s_ring;
    private static Texture2D? s_switchOn;
    private static Texture2D? s_switchOff;

    /// <summary>A white box with rounded corners, for sliced images.</summary>
    public static Texture2D RoundedBox => Alive(s_box) ?? (s_box = MakeRoundedBox(BoxSize, 12f));

    /// <summary>A white anti-aliased disc.</summary>
    public static Texture2D Disc => Alive(s_disc) ?? (s_disc = MakeRing(128, 64f, 0f, "Demo Disc"));

    /// <summary>A white anti-aliased ring, a fifth of its radius thick.</summary>
    public static Texture2D Ring => Alive(s_ring) ?? (s_ring = MakeRing(256, 128f, 100f, "Demo Ring"));

    /// <summary>A switch in its "on" look: a teal pill with the knob at the right end.</summary>
    public static Texture2D SwitchOn => Alive(s_switchOn) ?? (s_switchOn = MakeSwitch(Teal, true, "Demo Switch On"));

    /// <summary>A switch in its "off" look: a grey pill with the knob at the left end.</summary>
    public static Texture2D SwitchOff => Alive(s_switchOff) ?? (s_switchOff = MakeSwitch(Control, false, "Demo Switch Off"));

    /// <summary>Tints for controls drawn with a white image: the tint is the colour seen.</summary>
    public static ColorBlock ControlColors => new()
    {
        NormalColor = Control,
        HighlightedColor = ControlHover,
        PressedColor = Color.FromBytes(204, 122, 10),
        SelectedColor = Accent,
        DisabledColor = Color.FromBytes(52, 65, 90, 110),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };

    /// <summary>Makes <paramref name="image"/> a rounded box whose corners keep their size at any rectangle size.</summary>
    public static void MakeRounded(Image image)
    {
        image.Texture = RoundedBox;
        image.Type = Image.ImageType.Sliced;
        image.Border = new System.Numerics.Vector4(BoxBorder, BoxBorder, BoxBorder, BoxBorder);
        image.PixelsPerUnitMultiplier = 1.5f;
    }

    private static Texture2D? Alive(Texture2D? t) => t is not null && t.IsAlive ? t : null;

    private static Texture2D MakeRoundedBox(int size, float radius)
    {
        var t = new Texture2D(size, size, "Demo Rounded Box");
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Signed distance to a rounded square, sampled at the pixel centre.
                float px = MathF.Abs(x + 0.5f - half) - (half - radius);
                float py = MathF.Abs(y + 0.5f - half) - (half - radius);
                float outside = MathF.Sqrt(MathF.Max(px, 0) * MathF.Max(px, 0) + MathF.Max(py, 0) * MathF.Max(py, 0));
                float d = outside + MathF.Min(MathF.Max(px, py), 0) - radius;
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(0.5f - d, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    // Drawn at twice the size it is shown at, so it stays smooth when the window is larger than the layout.
    private static Texture2D MakeSwitch(Color track, bool on, string name)
    {
        const int w = 128, h = 64;
        const float radius = h * 0.5f, knob = 24f, inset = 8f;
        var t = new Texture2D(w, h, name);
        float knobX = on ? w - inset - knob : inset + knob;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Distance to the pill's centre line, then to the knob's centre.
                float cx = Math.Clamp(px, radius, w - radius);
                float dPill = MathF.Sqrt((px - cx) * (px - cx) + (py - radius) * (py - radius)) - radius;
                float dKnob = MathF.Sqrt((px - knobX) * (px - knobX) + (py - radius) * (py - radius)) - knob;
                float pill = Math.Clamp(0.5f - dPill, 0f, 1f);
                float k = Math.Clamp(0.5f - dKnob, 0f, 1f);
                var c = Color.Lerp(track, Color.White, k);
                t.SetPixel(x, y, c with { A = pill });
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeRing(int size, float outer, float inner, string name)
    {
        var t = new Texture2D(size, size, name);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                float a = Math.Clamp(outer - r, 0f, 1f);
                if (inner > 0) a *= Math.Clamp(r - inner, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }
}
