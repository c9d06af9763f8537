using Platform.Backends.Headless;
using Platform.Input;
using Platform.Scene;
using Platform.Settings;
using Tarvello.Common.Utils.Runtime;

/// <summary>
/// The front end in a headless host, with a build list of the front end and <c>levels</c> empty track
/// scenes, a fresh settings directory, and helpers to press keys and wait for swaps.
/// </summary>
internal sealed class FrontEndFixture : IDisposable
{
    private readonly string _dir;
    private Exception? _thrown;

    public FrontEndFixture(int levels = 6, string? settingsDir = null, bool load = true, bool gallery = false, int width = 1280, int height = 720)
    {
        Globals.ResetAllForTests();
        _dir = settingsDir ?? Path.Combine(Path.GetTempPath(), "front-tests-" + Guid.NewGuid().ToString("N"));
        SettingsStore.UseDirectory(_dir);
        Resources.ClearCache();
        Host = new HeadlessHost(width, height);
        // Thrown at once, and kept: a throw inside a tween's callback is caught further up and would
        // otherwise end as a log line while the test passes.
        Host.Engine.ExceptionHandler = (ex, _) =>
        {
            _thrown ??= ex;
            throw new InvalidOperationException("A behaviour threw.", ex);
        };
        _ = MainThreadHelper.Instance;
        var scenes = new List<SceneDefinition> { new(FrontEndScene.SceneName, FrontEndScene.Build) };
        for (int i = 1; i <= levels; i++) scenes.Add(new SceneDefinition("Track " + i, static _ => new SceneObject("Track")));
        if (gallery) scenes.Add(new SceneDefinition(LevelCatalogue.GallerySceneName, static _ => new SceneObject("Gallery")));
        Scenes = scenes;
        SceneManager.SetBuildList(scenes);
        if (load) Load();
    }

    public HeadlessHost Host { get; }
    public List<SceneDefinition> Scenes { get; }
    public string SettingsDir => _dir;
    public FrontEndScene.Parts Parts { get; private set; } = null!;

    public void Load()
    {
        SceneManager.LoadSceneNow(0);
        Parts = FrontEndScene.Last!;
        Host.StepFrames(2);
    }

    /// <summary>Runs frames until no screen or cover is transitioning (bounded).</summary>
    public void Settle(float maxSeconds = 5f)
    {
        Assert.True(Host.StepUntil(() => !Busy(), maxSeconds), "a screen swap did not finish");
        Host.StepFrames(2);
    }

    private bool Busy()
    {
        var p = Parts;
        return p.Cover.IsActive || p.Start.IsTransitioning || p.Vehicles.IsTransitioning || p.Levels.IsTransitioning || p.Loading.IsTransitioning;
    }

    /// <summary>Holds a key for two frames, then lets it go for one.</summary>
    public void Press(Key key)
    {
        Host.Input.Keys[(int)key] = true;
        Host.StepFrames(2);
        Host.Input.Keys[(int)key] = false;
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Resources.ClearCache();
        Globals.ResetAllForTests();
        if (_thrown is not null) throw new InvalidOperationException("A behaviour threw during the test.", _thrown);
    }

    /// <summary>Removes the settings directory (tests that reuse it call this last).</summary>
    public void DeleteSettings()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
