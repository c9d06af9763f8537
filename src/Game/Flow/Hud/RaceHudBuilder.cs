/*
 * Creates the scene nodes of a race's extra display pieces in code and passes references to them
 * to a RaceHud component, added to the same object as the in-game screen. Build is the entry: it
 * sets the component's race, screen and canvas, then three helpers each make one piece under the
 * screen's transform and store the parts that change later. The nitro fill goes to the
 * InGameScreen instead, whose frame update drives it. HudLayout supplies the shared measures and
 * UiKit makes the panels, labels and nodes. Between calls only the dot texture is kept.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>
/// Builds the display's speedometer with the nitro gauge beside it, the minimap with a dot per car and
/// the message line onto a race's heads-up display, and the <see cref="RaceHud"/> that keeps them live.
/// </summary>
public static class RaceHudBuilder
{
    /// <summary>
    /// The player's dot is 18 across and its core is inset by 3 on each side, so the core measures
    /// 18 - 6 = 12, the same as another car's whole dot.
    /// </summary>
    public const float DotSize = 12f;
    public const float PlayerDotSize = 18f;

    private static Texture2D? s_disc;

    /// <summary>A white disc with a soft rim, for the minimap's dots.</summary>
    private static Texture2D Disc
    {
        get
        {
            // The static reference can outlast the engine's texture, so a dead one is drawn afresh
            // instead of being handed out.
            if (s_disc is not null && s_disc.IsAlive) return s_disc;
            const int size = 32;
            var t = new Texture2D(size, size, "Minimap Dot");
            float radius = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Distances run from pixel centres, hence the 0.5. Opacity falls to zero over
                    // the last pixel of the radius: pixel (0, 16) lies about 15.5 from the centre
                    // and gets 16 - 15.5 = 0.5, while a corner lies about 21.9 away and clamps to
                    // 0.
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(radius));
                    t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(radius - d, 0f, 1f)));
                }
            t.Apply();
            return s_disc = t;
        }
    }

    /// <summary>
    /// Nulls are refused before anything is added, so a failed check leaves the display untouched.
    /// Each call adds another component and another set of nodes. The race's players array must be
    /// in place by now, because one dot is made per slot.
    /// </summary>
    public static RaceHud Build(InGameScreen hud, RaceData race)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(race);
        var t = hud.Transform;
        var live = hud.SceneObject.AddComponent<RaceHud>();
        live.Race = race;
        live.Screen = hud;
        live.CanvasRect = t.Parent as RectTransform;

        BuildSpeedAndNitro(hud, live, t);
        BuildMinimap(live, t, race);
        BuildMessageLine(live, t);

        // The caption is optional: without the panel or its child, PositionCaption is simply left
        // unset.
        var caption = t.Find("Position Panel")?.Find("Caption");
        if (caption != null) live.PositionCaption = caption.SceneObject.GetComponent<Text>();
        return live;
    }

    /// <summary>
    /// Sets the pivot after UiKit.Place, so the offset runs from the anchor to the chosen corner of
    /// the panel.
    /// </summary>
    private static RectTransform Anchor(SceneObject go, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var rt = UiKit.Place(go, anchor, offset, size);
        rt.Pivot = pivot;
        return rt;
    }

    private static void BuildSpeedAndNitro(InGameScreen hud, RaceHud live, Transform t)
    {
        // The two panels stand either side of the screen's centre line: the speed panel ends at
        // -half and the nitro panel begins at +half, which leaves one Gap between them.
        float half = HudLayout.Gap * 0.5f;
        var speed = UiKit.Panel("Speed Panel", t, UiKit.PanelColor);
        live.SpeedPanel = Anchor(speed.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(-half - HudLayout.SpeedWidth, HudLayout.Edge), new Vector2(HudLayout.SpeedWidth, HudLayout.ClusterHeight));
        var number = UiKit.Label("Speed", speed.Transform, "0", 50, TextAnchor.MiddleRight, UiKit.TextColor);
        UiKit.Place(number.SceneObject, new Vector2(0, 0.5f), new Vector2(10, 2), new Vector2(104, 60));
        var unit = UiKit.Label("Speed Unit", speed.Transform, "km/h", 18, TextAnchor.LowerLeft, UiKit.Muted);
        UiKit.Place(unit.SceneObject, new Vector2(0, 0), new Vector2(120, 16), new Vector2(52, 26));
        live.SpeedText = number;

        var nitro = UiKit.Panel("Nitro Panel", t, UiKit.PanelColor);
        live.NitroPanel = Anchor(nitro.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(half, HudLayout.Edge), new Vector2(HudLayout.NitroWidth, HudLayout.ClusterHeight));
        var label = UiKit.Label("Nitro Label", nitro.Transform, "NITRO", 18, TextAnchor.MiddleLeft, UiKit.Nitro);
        UiKit.Place(label.SceneObject, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(70, 30));
        var track = UiKit.Panel("Nitro Track", nitro.Transform, new Color(1, 1, 1, 0.12f));
        // The bar takes what the label leaves, so a narrower panel keeps label and bar apart.
        var trackRect = (RectTransform)track.Transform;
        trackRect.AnchorMin = new Vector2(0, 0.5f);
        trackRect.AnchorMax = new Vector2(1, 0.5f);
        trackRect.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors at both side edges, these are margins: a panel 260 wide gives a bar of
        // 260 - 90 - 16 = 154. Both anchors sit at mid height, so -11 and 11 make it 22 high.
        trackRect.OffsetMin = new Vector2(90, -11);
        trackRect.OffsetMax = new Vector2(-16, 11);
        var fill = UiKit.Panel("Nitro Fill", track.Transform, UiKit.Nitro, rounded: false);
        UiKit.Stretch(fill.SceneObject, 3);
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodKind.Horizontal;
        fill.FillAmount = 0f;
        // InGameScreen.UpdateInterface sets FillAmount from the nitro level, so the image belongs
        // to the screen and not to RaceHud.
        hud.NitroImage = fill;
    }

    private static void BuildMinimap(RaceHud live, Transform t, RaceData race)
    {
        var panel = UiKit.Panel("Minimap Panel", t, UiKit.PanelColor);
        var rect = Anchor(panel.SceneObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(HudLayout.Edge, -(HudLayout.ButtonRowBottom + HudLayout.Gap)), new Vector2(HudLayout.MapMaxHeight, HudLayout.MapMaxHeight));
        var mapObject = UiKit.Node("Minimap", panel.Transform);
        UiKit.Stretch(mapObject, 4);
        var map = mapObject.AddComponent<MinimapGraphic>();
        map.RaycastTarget = false;
        map.Map = CircuitMap.FromTransforms(race.Waypoints);
        live.Map = map;
        live.MapPanel = rect;

        // Dots, images and players share one index. An empty slot still gets a plain dot, which
        // keeps the three arrays lined up.
        var cars = race.players;
        var dots = new RectTransform[cars.Length];
        var images = new Image[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            bool mine = cars[i] != null && cars[i].IsPlayer;
            var dot = UiKit.Node(mine ? "Player Dot" : "Car Dot " + (i + 1), mapObject.Transform);
            var dotRect = UiKit.Place(dot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(mine ? PlayerDotSize : DotSize));
            dotRect.Pivot = new Vector2(0.5f, 0.5f);
            if (mine)
            {
                // A white rim around an orange core: the player's car reads at a glance among the others.
                var rim = dot.AddComponent<Image>();
                rim.Texture = Disc;
                rim.Color = UiKit.TextColor;
                rim.RaycastTarget = false;
                var core = UiKit.Node("Core", dot.Transform);
                UiKit.Stretch(core, 3);
                // The stored image is the core, so recolouring through DotImages leaves the white
                // rim as it is.
                images[i] = core.AddComponent<Image>();
                images[i].Color = UiKit.Accent;
            }
            else
            {
                images[i] = dot.AddComponent<Image>();
                images[i].Color = new Color(0.8f, 0.84f, 0.9f, 1f);
            }
            images[i].Texture = Disc;
            images[i].RaycastTarget = false;
            dots[i] = dotRect;
        }
        live.Dots = dots;
        live.DotImages = images;
    }

    private static void BuildMessageLine(RaceHud live, Transform t)
    {
        var line = UiKit.Node("Message", t);
        var rt = (RectTransform)line.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The line fills the width between the top left block and the time panel, one Gap clear of
        // each, at the height of the top row.
        rt.OffsetMin = new Vector2(HudLayout.TopLeftWidth + HudLayout.Gap, -(HudLayout.Edge + HudLayout.TopRowHeight));
        rt.OffsetMax = new Vector2(-(HudLayout.Edge + HudLayout.TimePanelWidth + HudLayout.Gap), -HudLayout.Edge);
        // The shadow first, so the message draws over it.
        var shadow = MessageText("Shadow", line.Transform, new Color(0, 0, 0, 0.55f));
        var shadowRect = UiKit.Stretch(shadow.SceneObject);
        // Equal offsets on both corners move the stretched rectangle 3 right and 3 down without
        // changing its size.
        shadowRect.OffsetMin = new Vector2(3, -3);
        shadowRect.OffsetMax = new Vector2(3, -3);
        var text = MessageText("Text", line.Transform, UiKit.TextColor);
        UiKit.Stretch(text.SceneObject);
        line.SetActive(false);
        live.MessageRoot = line;
        live.MessageText = text;
        live.MessageShadow = shadow;
    }

    /// <summary>
    /// Text and shadow must share these settings and equal rectangles: best fit then picks the same
    /// size for the same string, and the shadow stays aligned.
    /// </summary>
    private static Text MessageText(string name, Transform parent, Color color)
    {
        var text = UiKit.Label(name, parent, string.Empty, 40, TextAnchor.MiddleCenter, color);
        // One line that shrinks to its width: wrapped, a long car name left "OUT" alone on a second line.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 16;
        text.ResizeTextMaxSize = 40;
        return text;
    }
}
