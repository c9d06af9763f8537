using System.Diagnostics;

namespace Platform.Loop;

/// <summary>Source of real time in seconds. The engine reads it once per frame.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The wall clock of the process.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: tests and the headless host step it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || !double.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
