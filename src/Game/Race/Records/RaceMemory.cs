using Platform.Scene;

/// <summary>
/// What a race scene remembers of the player's driving: the records of the track, and in a time trial
/// the ghost of the best lap, recorded and replayed.
/// </summary>
public static class RaceMemory
{
    /// <summary>Adds the record keeper and, in a time trial with a player's car, the ghost's recorder and replay.</summary>
    public static void Attach(TrackScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = scene.Race.SceneObject;
        string track = scene.Definition.name;
        var keeper = host.AddComponent<RecordKeeper>();
        keeper.Race = scene.Race;
        keeper.Track = track;
        keeper.AsAuthored = QuickRace.Laps is null && QuickRace.Cars is null && TrackSceneBuilder.CarCountOverride is null;
        keeper.PlayerDrives = !TrackSceneBuilder.Autopilot;

        if (scene.Definition.raceType != RaceData.RaceType.TimeTrial || scene.PlayerCar is not { } player) return;
        ulong fingerprint = GhostFile.Fingerprint(scene.Definition);
        var recorder = host.AddComponent<GhostRecorder>();
        recorder.Race = scene.Race;
        recorder.Car = player.Root.Transform;
        recorder.Track = track;
        recorder.TrackFingerprint = fingerprint;
        recorder.Vehicle = player.Design.Name;
        recorder.Best = GhostFile.Load(track, fingerprint);
        recorder.PlayerDrives = !TrackSceneBuilder.Autopilot;
        var playback = host.AddComponent<GhostPlayback>();
        playback.Race = scene.Race;
        playback.Recorder = recorder;
    }
}
