/*
 * Maps a scenery kind's name to a fixed palette and fog range, held as an immutable record with no
 * state shared between calls. The names are the ones TrackLayout switches on when it picks scenery
 * objects, so a new kind needs an arm in both places and an entry in TrackLayout.SceneryKinds.
 */
using Platform.Rendering;

/// <summary>Colours and light of one scenery kind: ground, road, kerbs, barriers, sky and fog.</summary>
public sealed record TrackLook(
    Color Ground,
    Color GroundPatch,
    Color Road,
    Color Verge,
    Color KerbA,
    Color KerbB,
    Color BarrierA,
    Color BarrierB,
    Color SkyTop,
    Color SkyHorizon,
    float FogStart,
    float FogEnd,
    Color Sun)
{
    /// <summary>
    /// Matching is exact and case-sensitive. "meadow" has no arm and takes the default, as do null
    /// and unknown names, so nothing throws. Arguments are positional and mostly Color, so two
    /// swapped entries still compile; keep the record's order. Each row has FogStart below FogEnd,
    /// e.g. 50 and 360 for snow.
    /// </summary>
    public static TrackLook For(string kind) => kind switch
    {
        "forest" => new(C(62, 104, 52), C(52, 90, 46), C(70, 72, 76), C(96, 84, 62), C(200, 40, 40), C(240, 240, 240), C(40, 90, 170), C(235, 235, 235),
            C(80, 130, 190), C(190, 210, 200), 70f, 420f, C(255, 240, 215)),
        "desert" => new(C(214, 180, 120), C(200, 164, 104), C(92, 88, 86), C(190, 150, 100), C(220, 50, 40), C(245, 245, 245), C(210, 120, 40), C(240, 230, 210),
            C(70, 130, 210), C(235, 215, 180), 90f, 520f, C(255, 236, 200)),
        "snow" => new(C(232, 238, 245), C(214, 224, 236), C(78, 82, 90), C(180, 190, 200), C(30, 80, 200), C(245, 245, 245), C(200, 40, 40), C(230, 230, 236),
            C(120, 150, 190), C(214, 222, 232), 50f, 360f, C(240, 244, 255)),
        "coast" => new(C(108, 160, 84), C(196, 184, 140), C(66, 68, 74), C(200, 190, 150), C(230, 60, 50), C(250, 250, 250), C(30, 120, 200), C(250, 250, 250),
            C(60, 130, 220), C(200, 225, 240), 90f, 520f, C(255, 246, 225)),
        "canyon" => new(C(178, 104, 64), C(160, 90, 56), C(84, 76, 74), C(170, 110, 80), C(240, 200, 40), C(40, 40, 40), C(120, 70, 50), C(220, 200, 180),
            C(90, 140, 200), C(230, 190, 160), 80f, 480f, C(255, 225, 190)),
        _ => new(C(96, 156, 70), C(86, 142, 62), C(72, 74, 78), C(120, 110, 80), C(210, 40, 40), C(245, 245, 245), C(230, 230, 230), C(40, 110, 60),
            C(70, 130, 210), C(200, 220, 235), 80f, 480f, C(255, 244, 225)),
    };

    /// <summary>
    /// Byte parameters limit channels to 0–255; a larger constant in the table fails to compile.
    /// </summary>
    private static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);
}
