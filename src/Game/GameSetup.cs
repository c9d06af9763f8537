using Platform.App;
using Platform.Raylib;
using Platform.Raylib.Ads;
using Platform.Raylib.Audio;
using Platform.Raylib.Ui;
using Platform.Raylib.World;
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
        DeclareSettings();
        SaveFailureNotice.Install();
        // The values were checked with the rest of the command line before the window opened.
        TrackSceneBuilder.Autopilot = cmd.Has("autopilot");
        if (cmd.TryGetInt("laps", out int laps)) QuickRace.Laps = laps;
        if (cmd.TryGetInt("cars", out int cars)) QuickRace.Cars = cars;
        if (cmd.TryGetInt("grid", out int grid)) TrackSceneBuilder.CarCountOverride = grid;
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
        ConfigureAdverts(cmd);
        if (cmd.Get("promo-server") is { } promoServer) Tarvello.Common.Ads.InHouse.Runtime.InHouseAdsManager.BaseUrlOverride = promoServer;
        RuntimeBootstrap.BeforeFirstSceneLoad();
        SceneManager.LoadSceneNow(first);
    }

    /// <summary>
    /// The ranges of the stored values that a damaged file could make unusable: a highest unlocked
    /// track of 0 or below would lock every track, and no win could repair it.
    /// </summary>
    public static void DeclareSettings()
    {
        Platform.Settings.SettingsStore.DeclareIntRange(PlayerData.MaxLevelKey, 1, int.MaxValue, 1);
        GhostSetting.Declare();
    }

    public const string UrlOpenerEnvironmentVariable = "KERBLINE_URL_OPENER";

    /// <summary>
    /// The ads SDK's simulation ("--ads-simulation", else its environment variable) and how addresses
    /// are opened ("--url-opener", else KERBLINE_URL_OPENER): "system" (the default) starts the desktop's
    /// browser, "log" only writes "Opening address: URL" to the log, for runs that must not leave the game.
    /// </summary>
    private static void ConfigureAdverts(CommandLine cmd)
    {
        var simulation = cmd.Get("ads-simulation") ?? Environment.GetEnvironmentVariable(Platform.AdsSdk.MobileAdsSimulation.EnvironmentVariable);
        Platform.AdsSdk.MobileAdsSimulation.Configure(simulation);

        var opener = cmd.Get("url-opener") ?? Environment.GetEnvironmentVariable(UrlOpenerEnvironmentVariable);
        if (string.IsNullOrWhiteSpace(opener) || opener.Trim().Equals("system", StringComparison.OrdinalIgnoreCase)) return;
        if (opener.Trim().Equals("log", StringComparison.OrdinalIgnoreCase))
        {
            Application.UrlOpener = static uri => Platform.Log.Log.InfoFormat("Opening address: {0}", uri.AbsoluteUri);
            return;
        }
        Platform.Log.Log.WarningFormat("The address opener '{0}' is not known (use 'system' or 'log'); addresses open in the browser.", opener);
    }

    private static int IndexOfScene(string name, int fallback)
    {
        for (int i = 0; i < BuildList.Scenes.Count; i++)
            if (BuildList.Scenes[i].Name == name) return i;
        Platform.Log.Log.WarningFormat("There is no scene named '{0}' in the build.", name);
        return fallback;
    }
}
