namespace Tarvello;

/// <summary>Integer helpers of the game's own code.</summary>
public static class MathUtils
{
    /// <summary>
    /// Cyclic step: <paramref name="currentValue"/> when it lies in [min, max], otherwise the value of
    /// that range that differs from it by a multiple of the range's length (one below min gives max,
    /// one above max gives min). Callers pass min &lt;= max.
    /// </summary>
    public static int GetCount(int currentValue, int min, int max)
    {
        if (currentValue >= min && currentValue <= max) return currentValue;
        long n = (long)max - min + 1;
        if (n <= 0) return currentValue;
        long offset = ((long)currentValue - min) % n;
        if (offset < 0) offset += n;
        return (int)(min + offset);
    }
}
