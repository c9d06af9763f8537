using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Scene;
using Platform.Settings;

namespace Bench;

/// <summary>Builds track scenes headless with a full grid of computer-driven cars.</summary>
public static class RaceRig
{
    public const int Cars = 8;
    public const float Step = 0.02f;

    private static string? s_settingsDir;

    /// <summary>Settings of bench runs go to a scratch folder, never the player's own.</summary>
    public static void UseScratchSettings()
    {
        s_settingsDir ??= Path.Combine(Path.GetTempPath(), "kerbline-bench-" + Environment.ProcessId);
        SettingsStore.UseDirectory(s_settingsDir);
    }

    public static void DeleteScratchSettings()
    {
        if (s_settingsDir is null) return;
        try { Directory.Delete(s_settingsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Loads scene <paramref name="sceneIndex"/> with <see cref="Cars"/> cars, all driven by the computer; the race starts after half a second.</summary>
    public static TrackScene Load(HeadlessHost host, int sceneIndex, int cars = Cars)
    {
        UseScratchSettings();
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        TrackSceneBuilder.Autopilot = true;
        TrackSceneBuilder.CarCountOverride = cars;
        TrackSceneBuilder.SceneHook = RaceStarter.After(0.5f);
        host.LoadScenes(BuildList.Scenes, sceneIndex);
        return TrackSceneBuilder.Current ?? throw new InvalidOperationException($"Scene {sceneIndex} is not a track.");
    }

    /// <summary>Steps until the race is on.</summary>
    public static void StepToStart(HeadlessHost host)
    {
        if (!host.StepUntil(() => Globals.raceIsOn, 5f, Step)) throw new InvalidOperationException("The race did not start.");
    }

    /// <summary>Whether every car has finished or is out (or a time trial ran out).</summary>
    public static bool RaceOver(TrackScene scene)
    {
        if (scene.Race.raceType == RaceData.RaceType.TimeTrial && !Globals.raceIsOn) return true;
        foreach (var car in scene.Cars)
            if (!car.Progress.HasFinished && !car.Progress.IsDead) return false;
        return true;
    }

    /// <summary>The track whose scene has the most triangles to draw, by scene index.</summary>
    public static (int scene, string name, int triangles, int renderers) Busiest()
    {
        var best = (scene: 1, name: "", triangles: -1, renderers: 0);
        for (int i = 1; i <= TrackSceneBuilder.TrackFiles.Length; i++)
        {
            using var host = new HeadlessHost();
            var scene = Load(host, i);
            var renderers = EngineObject.FindObjectsByType<MeshRenderer>();
            int tris = 0, count = 0;
            foreach (var r in renderers)
            {
                if (!r.IsVisible) continue;
                tris += r.Mesh!.TriangleCount;
                count++;
            }
            if (tris > best.triangles) best = (i, scene.Definition.name, tris, count);
        }
        return best;
    }
}
