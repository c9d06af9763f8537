namespace Platform.Loop;

/// <summary>
/// Frame timing, read once per frame from the engine's clock. Inside a physics step
/// <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    private static float s_timeScale = 1f;

    /// <summary>Scaled length of this frame in seconds (the fixed step inside physics callbacks).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledFrameDelta;

    /// <summary>Real length of this frame in seconds, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    internal static float ScaledFrameDelta { get; set; }

    /// <summary>Length of one physics step (0.02 s).</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game simulates; longer stalls are clipped to this.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Global time scale; 0 freezes scaled time and physics.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be finite and not negative.");
            s_timeScale = value;
        }
    }

    /// <summary>Scaled seconds since start (the fixed-step time inside physics callbacks).</summary>
    public static float GameTime => InFixedStep ? FixedTime : ScaledTime;

    internal static float ScaledTime { get; set; }

    public static float FixedTime { get; internal set; }

    public static float UnscaledTime { get; internal set; }

    /// <summary>Real seconds since the engine started, read from the clock (also valid between frames).</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => Scene.Engine.Current?.RealTimeNow ?? 0;

    public static int FrameCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        s_timeScale = 1f;
        UnscaledDeltaTime = 0;
        ScaledFrameDelta = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 0.1f;
        ScaledTime = 0;
        FixedTime = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        InFixedStep = false;
    }
}
