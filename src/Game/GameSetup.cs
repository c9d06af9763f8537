using Platform.App;
using Platform.Backends.Raylib;
using Platform.Scene;

/// <summary>Registers the game's scenes and systems with the engine and loads the first scene.</summary>
public static class GameSetup
{
    public static void Install(RaylibHost host, CommandLine cmd)
    {
        SceneManager.SceneLoaded += static (scene, mode) => Platform.Log.Log.InfoFormat("Scene loaded: {0} (#{1}, {2})", scene.Name, scene.BuildIndex, mode);
        TrackSceneBuilder.Autopilot = cmd.Has("autopilot");
        SceneManager.SetBuildList(BuildList.Scenes);
        int first = cmd.TryGetInt("scene", out int s) ? s : 0;
        if (first < 0 || first >= BuildList.Scenes.Count)
        {
            Platform.Log.Log.WarningFormat("There is no scene {0}; starting at the front end.", first);
            first = 0;
        }
        SceneManager.LoadSceneNow(first);
    }
}
