/// <summary>A track's records: the best race time and lap in seconds, the best finishing place; each absent until set.</summary>
public readonly record struct TrackRecord(float BestRaceTime, float BestLap, int BestPosition)
{
    public static readonly TrackRecord None = new(-1f, -1f, 0);

    public bool HasRaceTime => BestRaceTime >= 0f;
    public bool HasBestLap => BestLap >= 0f;
    public bool HasPosition => BestPosition > 0;
    public bool IsEmpty => !HasRaceTime && !HasBestLap && !HasPosition;
}

/// <summary>Which records a result set.</summary>
[Flags]
public enum RecordKinds
{
    None = 0,
    RaceTime = 1,
    BestLap = 2,
    Position = 4,
}
