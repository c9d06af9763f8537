namespace Platform.Rendering;

/// <summary>
/// World look shared by every camera: the gradient sky, hemispheric ambient light and distance fog.
/// Scenes set what they need when they are built; <see cref="Reset"/> restores the defaults.
/// </summary>
public static class RenderSettings
{
    public static Color SkyTopColor { get; set; }
    public static Color SkyHorizonColor { get; set; }
    /// <summary>Colour below the horizon (seen past the edge of the world).</summary>
    public static Color SkyGroundColor { get; set; }

    /// <summary>Ambient light from above; surfaces facing down get <see cref="AmbientGroundColor"/>.</summary>
    public static Color AmbientSkyColor { get; set; }
    public static Color AmbientGroundColor { get; set; }
    public static float AmbientIntensity { get; set; }

    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; }
    /// <summary>Usually the sky's horizon colour, so far things melt into the sky.</summary>
    public static Color FogColor { get; set; }
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }
    public static float FogDensity { get; set; }

    static RenderSettings() => Reset();

    public static void Reset()
    {
        SkyTopColor = new Color(0.28f, 0.5f, 0.82f);
        SkyHorizonColor = new Color(0.72f, 0.82f, 0.9f);
        SkyGroundColor = new Color(0.5f, 0.55f, 0.52f);
        AmbientSkyColor = new Color(0.5f, 0.58f, 0.68f);
        AmbientGroundColor = new Color(0.3f, 0.28f, 0.24f);
        AmbientIntensity = 1f;
        Fog = true;
        FogMode = FogMode.Linear;
        FogColor = SkyHorizonColor;
        FogStartDistance = 60f;
        FogEndDistance = 450f;
        FogDensity = 0.004f;
    }

    /// <summary>How much fog covers a point at <paramref name="distance"/> (0 clear .. 1 fully fogged).</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        distance = MathF.Max(0f, distance);
        switch (FogMode)
        {
            case FogMode.Exponential:
                return 1f - MathF.Exp(-FogDensity * distance);
            case FogMode.ExponentialSquared:
                float d = FogDensity * distance;
                return 1f - MathF.Exp(-d * d);
            default:
                float span = FogEndDistance - FogStartDistance;
                if (span <= 1e-4f) return distance >= FogEndDistance ? 1f : 0f;
                return Math.Clamp((distance - FogStartDistance) / span, 0f, 1f);
        }
    }
}
