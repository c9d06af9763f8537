using Platform.Scene;

/// <summary>
/// Watches the player's race and offers its results to <see cref="RecordStore"/>: the best lap at every
/// lap the player completes, the race time and finishing place when the player finishes. The race time
/// and the place count only for a race as the track file has it (no shortened race or changed grid),
/// and a time trial has no place. Remembers which records fell in this race for the result screens.
/// </summary>
public sealed class RecordKeeper : Behaviour
{
    private int _lapsSeen;
    private bool _finishSeen;
    private RecordKinds _fallen;

    public RaceData? Race { get; set; }

    /// <summary>The track's name, by which its records are kept.</summary>
    public string Track { get; set; } = "";

    /// <summary>Whether the race is the one the track file describes; only then do race time and place count.</summary>
    public bool AsAuthored { get; set; } = true;

    /// <summary>
    /// Whether the player drove: a race the computer drove for the player (the autopilot) is no record of
    /// the player's, so it offers nothing.
    /// </summary>
    public bool PlayerDrives { get; set; } = true;

    /// <summary>The records this race has set so far.</summary>
    public RecordKinds Fallen
    {
        get
        {
            Check();
            return _fallen;
        }
    }

    protected override void OnFrame() => Check();

    /// <summary>Takes in what has happened since the last look; safe to call any number of times a frame.</summary>
    public void Check()
    {
        var race = Race;
        if (!PlayerDrives || EngineObject.IsMissing(race) || Track.Length == 0) return;
        var player = race!.PlayerData;
        if (player == null) return;
        if (player.Lap != _lapsSeen)
        {
            _lapsSeen = player.Lap;
            float best = player.bestLap;
            if (best > 0f) _fallen |= RecordStore.Submit(Track, -1f, best, 0);
        }
        if (player.HasFinished && !_finishSeen)
        {
            _finishSeen = true;
            if (!AsAuthored) return;
            int place = race.raceType == RaceData.RaceType.TimeTrial ? 0 : race.PlayerPosition;
            _fallen |= RecordStore.Submit(Track, player.raceTime, -1f, place);
        }
    }

    /// <summary>"NEW RECORD: best lap", "NEW RECORDS: race time, best lap", or empty.</summary>
    public static string Describe(RecordKinds kinds)
    {
        if (kinds == RecordKinds.None) return "";
        var parts = new List<string>(3);
        if ((kinds & RecordKinds.RaceTime) != 0) parts.Add("race time");
        if ((kinds & RecordKinds.BestLap) != 0) parts.Add("best lap");
        if ((kinds & RecordKinds.Position) != 0) parts.Add("finishing place");
        return (parts.Count == 1 ? "NEW RECORD: " : "NEW RECORDS: ") + string.Join(", ", parts);
    }

    /// <summary>Writes what fell in this scene's race into a result screen's record line (empty when nothing did).</summary>
    public static void FillText(Tarvello.Common.Data.Runtime.TextField? field)
    {
        if (field == null) return;
        var keeper = FindFirstObjectByType<RecordKeeper>();
        field!.text = keeper is null ? "" : Describe(keeper.Fallen);
    }
}
