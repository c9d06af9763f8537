/*
 * Runs one race under the autopilot on a headless host and prints how the win and lose panels move
 * and switch as the race ends. Its assertions cover only the start of the race and the player
 * reaching lap 2; the rest is console output to be read.
 */
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Scene;
using Platform.Settings;
using Platform.UI;

public sealed class QaProbeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qa-probe-" + Guid.NewGuid().ToString("N"));
    public QaProbeTests() { SettingsStore.UseDirectory(_dir); Globals.ResetAllForTests(); UniversalInput.ReleaseAll(); TrackSceneBuilder.SceneHook = static s => InGameFlow.Attach(s); }
    public void Dispose() { TrackSceneBuilder.Autopilot = false; TrackSceneBuilder.SceneHook = null; Globals.ResetAllForTests(); UniversalInput.ReleaseAll(); }

    [Fact]
    public void Probe()
    {
        using var host = new HeadlessHost();
        TrackSceneBuilder.Autopilot = true;
        host.LoadScenes(BuildList.Scenes, 3);
        var scene = TrackSceneBuilder.Current!;
        host.StepFrames(10, 0.02f);
        var won = EngineObject.FindFirstObjectByType<RaceWonScreen>()!;
        var lost = EngineObject.FindFirstObjectByType<RaceLostScreen>()!;
        // The panels are looked up once; the later prints read their anchors afresh.
        var wp = won.Transform.Find("Panel")!.SceneObject.GetComponent<RectTransform>()!;
        var lp = lost.Transform.Find("Panel")!.SceneObject.GetComponent<RectTransform>()!;
        Console.WriteLine($"before: won {wp.AnchorMin} lost {lp.AnchorMin}");
        EngineObject.FindFirstObjectByType<InGameManager>()!.StartRace();
        Assert.True(host.StepUntil(() => Globals.raceIsOn, 10f, 0.02f));
        var pd = scene.Race.PlayerData!;
        // The message is built after the stepping, so a failure reports the lap that was reached.
        Assert.True(host.StepUntil(() => pd.Lap >= 2, 200f, 0.02f), "lap " + pd.Lap);
        Console.WriteLine($"lap {pd.Lap} best {pd.bestLap} time left {scene.Race.raceTime}");
        scene.Race.raceTime = 0.3f;
        // 400 steps of 0.05 s cover 20 s, with a line printed at i = 0, 40 and so on up to 360.
        for (int i = 0; i < 400; i++) { host.Step(0.05f); if (i % 40 == 0) Console.WriteLine($"{i}: won {wp.AnchorMin} a={won.CanvasGroup?.Alpha} act={won.IsActive} lost {lp.AnchorMin} act={lost.IsActive}"); }
    }
}
