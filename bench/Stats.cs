namespace Bench;

/// <summary>Order statistics of a set of samples.</summary>
public static class Stats
{
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 50);

    public static double Mean(IReadOnlyList<double> samples)
    {
        double s = 0;
        for (int i = 0; i < samples.Count; i++) s += samples[i];
        return samples.Count == 0 ? double.NaN : s / samples.Count;
    }
}
