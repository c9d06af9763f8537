using Platform.App;
using Platform.Backends.Raylib;
using Platform.Backends.Raylib.Ads;
using Platform.Backends.Raylib.Audio;
using Platform.Backends.Raylib.Ui;
using Platform.Backends.Raylib.World;
using Platform.Scene;
using Tarvello.Common.Utils.Runtime;

/// <summary>Registers the game's scenes, drawing passes and start-up steps with the engine and loads the first scene.</summary>
public static class GameSetup
{
    public static void Install(RaylibHost host, CommandLine cmd)
    {
        var engine = host.Engine;
        RaylibWorld.Install(engine);
        RaylibAudio.Install(engine);
        RaylibUi.Install(engine);
        AdsOverlayPass.Install(engine);

        SceneManager.SceneLoaded += static (scene, mode) => Platform.Log.Log.InfoFormat("Scene loaded: {0} (#{1}, {2})", scene.Name, scene.BuildIndex, mode);
        TrackSceneBuilder.Autopilot = cmd.Has("autopilot");
        if (cmd.TryGetInt("laps", out int laps)) QuickRace.Laps = laps;
        if (cmd.Get("cars") is not null)
        {
            if (cmd.TryGetInt("cars", out int cars)) TrackSceneBuilder.CarCountOverride = cars;
            else Platform.Log.Log.Warning("--cars takes a number of cars, 1 to 8; racing each track's own number.");
        }
        // Every track scene gets the ready screen, display, pause menu and result screens.
        TrackSceneBuilder.SceneHook = static scene => InGameFlow.Attach(scene);
        SceneManager.SetBuildList(BuildList.Scenes);
        int first = cmd.TryGetInt("scene", out int s) ? s : 0;
        if (cmd.Has("gallery")) first = Tarvello.Gui.Gallery.GalleryScene.BuildIndex;
        if (first < 0 || first >= BuildList.Scenes.Count)
        {
            Platform.Log.Log.WarningFormat("There is no scene {0}; starting at the front end.", first);
            first = 0;
        }
        if (cmd.Has("ui-demo")) first = IndexOfScene(Demo.ToolkitDemoScene.SceneName, first);

        // The runtime library's start-up steps: the dispatcher before the first scene, the rest
        // (ads wrapper, connectivity check) once it has loaded.
        // The advert library's steps (promotion template, ads wrapper) live in its own assembly.
        RuntimeBootstrap.RegisterAssembly(typeof(AdvertManager).Assembly);
        if (cmd.Get("promo-server") is { } promoServer) Tarvello.Common.Ads.InHouse.Runtime.InHouseAdsManager.BaseUrlOverride = promoServer;
        RuntimeBootstrap.BeforeFirstSceneLoad();
        SceneManager.LoadSceneNow(first);
    }

    private static int IndexOfScene(string name, int fallback)
    {
        for (int i = 0; i < BuildList.Scenes.Count; i++)
            if (BuildList.Scenes[i].Name == name) return i;
        Platform.Log.Log.WarningFormat("There is no scene named '{0}' in the build.", name);
        return fallback;
    }
}
