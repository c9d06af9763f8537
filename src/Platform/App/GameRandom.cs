namespace Platform.App;

/// <summary>Uniform random numbers for game code; seedable so tests and replays repeat.</summary>
public static class GameRandom
{
    private static Random s_random = new();

    public static void InitState(int seed) => s_random = new Random(seed);

    /// <summary>A value in [0, 1].</summary>
    public static float Value => (float)s_random.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    /// <summary>An integer in [min, max) — the maximum is excluded; equal bounds give min.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);
}
