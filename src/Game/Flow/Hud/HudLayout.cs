using System.Numerics;
using Platform.UI;

/// <summary>
/// Where the display's own pieces go, in canvas units of the race canvas (1280 x 720 at 16:9; other
/// window shapes give the canvas another width or height). The race screen's fixed panels sit in the
/// top corners (position, lap, the button row under them, the times) and the driving buttons in the
/// bottom corners; the message line takes the gap between the top corners, the speedometer and nitro
/// gauge the bottom centre, and the minimap the left edge between the button row and the steering
/// buttons, shrinking with the window's height.
/// </summary>
public static class HudLayout
{
    public const float Edge = 24f;
    public const float Gap = 12f;

    /// <summary>Right end of the top-left panels and of the button row under them.</summary>
    public const float TopLeftWidth = 426f;
    /// <summary>Width of the time panel in the top-right corner.</summary>
    public const float TimePanelWidth = 300f;
    /// <summary>Height of the top row of panels.</summary>
    public const float TopRowHeight = 112f;
    /// <summary>Bottom of the button row, from the canvas's top.</summary>
    public const float ButtonRowBottom = 214f;
    /// <summary>Top of the steering buttons, from the canvas's bottom.</summary>
    public const float SteeringTop = 140f;

    public const float SpeedWidth = 176f;
    public const float NitroWidth = 290f;
    public const float ClusterHeight = 72f;

    public const float NitroMinWidth = 180f;
    /// <summary>Right end of the steering buttons from the left edge (and of the pedals from the right).</summary>
    public const float SteeringWidth = 268f;

    public const float MapMaxWidth = 280f;
    public const float MapMaxHeight = 220f;
    public const float MapMinSide = 90f;

    /// <summary>The minimap panel's size for a canvas of <paramref name="canvas"/> and a circuit of the given width over height.</summary>
    public static Vector2 MapSize(Vector2 canvas, float aspect)
    {
        float room = canvas.Y - ButtonRowBottom - Gap - SteeringTop - Gap;
        float height = Math.Clamp(room, MapMinSide, MapMaxHeight);
        if (!float.IsFinite(aspect) || aspect <= 0f) aspect = 1f;
        // A long thin circuit gets a wider panel, up to the maximum; the line is fitted inside either way.
        float width = Math.Clamp(height * aspect, height * 0.8f, MapMaxWidth);
        return new Vector2(width, height);
    }

    /// <summary>The nitro panel's width: the speed and nitro pair stays centred between the steering buttons and the pedals.</summary>
    public static float NitroPanelWidth(Vector2 canvas)
    {
        float room = canvas.X - 2f * (SteeringWidth + Edge + Gap) - SpeedWidth - Gap;
        return Math.Clamp(room, NitroMinWidth, NitroWidth);
    }

    /// <summary>Fits the minimap and the speed and nitro pair to the window's size; the other pieces follow their anchors.</summary>
    public static void Arrange(RaceHud hud, Vector2 canvas)
    {
        var panel = hud.MapPanel;
        if (panel is not null)
        {
            float aspect = hud.Map?.Map?.Aspect ?? 1f;
            panel.SizeDelta = MapSize(canvas, aspect);
            panel.AnchoredPosition = new Vector2(Edge, -(ButtonRowBottom + Gap));
        }
        if (hud.SpeedPanel is not null && hud.NitroPanel is not null)
        {
            float nitro = NitroPanelWidth(canvas);
            float left = -(SpeedWidth + Gap + nitro) * 0.5f;
            hud.SpeedPanel.AnchoredPosition = new Vector2(left, Edge);
            hud.NitroPanel.AnchoredPosition = new Vector2(left + SpeedWidth + Gap, Edge);
            hud.NitroPanel.SizeDelta = new Vector2(nitro, ClusterHeight);
        }
    }
}
