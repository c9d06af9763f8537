using System.Reflection;
using Platform.App;
using Platform.Backends.Raylib;
using Platform.Backends.Raylib.Ads;
using Platform.Backends.Raylib.Ui;
using Platform.Scene;
using Tarvello.Ads.Admob.Runtime;
using Tarvello.Common.Ads.InHouse.Runtime;
using Tarvello.Common.Utils.Runtime;

/// <summary>Registers the game's scenes and systems with the engine and loads the first scene.</summary>
public static class GameSetup
{
    public static void Install(RaylibHost host, CommandLine cmd)
    {
        SceneManager.SceneLoaded += static (scene, mode) => Platform.Log.Log.InfoFormat("Scene loaded: {0} (#{1}, {2})", scene.Name, scene.BuildIndex, mode);

        // Drawing: the menus and HUD over the world, the ads SDK's adverts over everything.
        RaylibUi.Install(host.Engine);
        AdsOverlayPass.Install(host.Engine);

        // Start-up steps: the dispatcher before the first scene, the ads wrapper and the promotions after it.
        RegisterStartupStep(RuntimeLoadPhase.AfterFirstSceneLoad, AdmobAdsManager.InitialiseOnLoad);
        RegisterStartupStep(RuntimeLoadPhase.AfterFirstSceneLoad, InHouseAdsManager.InitialiseOnLoad);
        RuntimeBootstrap.RegisterAssembly(typeof(AdmobAdsManager).Assembly);
        RuntimeBootstrap.RegisterAssembly(typeof(GameSetup).Assembly);

        SceneManager.SetBuildList(BuildList.Scenes);
        int first = cmd.TryGetInt("scene", out int s) ? s : 0;
        if (first < 0 || first >= BuildList.Scenes.Count)
        {
            Platform.Log.Log.WarningFormat("There is no scene {0}; starting at the front end.", first);
            first = 0;
        }
        RuntimeBootstrap.BeforeFirstSceneLoad();
        SceneManager.LoadSceneNow(first);
    }

    /// <summary>Registers a start-up step unless its method is marked as one (then its assembly's registration runs it).</summary>
    private static void RegisterStartupStep(RuntimeLoadPhase phase, Action step)
    {
        if (step.Method.GetCustomAttribute<RuntimeStartupAttribute>(false) is not null) return;
        RuntimeBootstrap.Register(phase, step);
    }
}
