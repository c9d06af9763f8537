using System.Collections;
using Platform.Backends.Headless;
using Platform.Scene;

namespace Platform.Tests.Scene;

public class SceneLoadTests
{
    private static IReadOnlyList<SceneDefinition> Scenes() => new List<SceneDefinition>
    {
        new("Front", _ => new SceneObject("front-root").AddComponent<Recorder>()),
        new("Track", _ => new SceneObject("track-root").AddComponent<Recorder>()),
    };

    [Fact]
    public void Single_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_persistent_roots()
    {
        using var host = new HeadlessHost();
        host.LoadScenes(Scenes());
        var keeper = new SceneObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var loaded = new List<(string, LoadSceneMode)>();
        SceneManager.SceneLoaded += (s, m) => loaded.Add((s.Name, m));

        SceneManager.LoadScene(1);
        Assert.NotNull(SceneObject.Find("front-root")); // not yet
        host.Step();
        Assert.Null(SceneObject.Find("front-root"));
        Assert.NotNull(SceneObject.Find("track-root"));
        Assert.True(keeper.IsAlive);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(2, SceneManager.SceneCountInBuildSettings);
        Assert.Equal(new[] { ("Track", LoadSceneMode.Single) }, loaded);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene()
    {
        using var host = new HeadlessHost();
        host.LoadScenes(Scenes());
        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        host.Step();
        Assert.NotNull(SceneObject.Find("front-root"));
        Assert.NotNull(SceneObject.Find("track-root"));
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void Background_load_reports_progress_and_resumes_a_waiting_routine()
    {
        using var host = new HeadlessHost();
        host.LoadScenes(Scenes());
        var runner = new SceneObject("runner");
        EngineObject.DontDestroyOnLoad(runner);
        var b = runner.AddComponent<Recorder>();
        var op = SceneManager.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        bool resumed = false;
        b.StartRoutine(Wait());
        IEnumerator Wait() { yield return op; resumed = true; }

        host.StepFrames(10);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress, 3);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("track-root"));
        host.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void Invalid_build_index_is_logged_and_ignored()
    {
        using var host = new HeadlessHost();
        var sink = new Platform.Log.CapturingSink();
        Platform.Log.Log.AddSink(sink);
        try
        {
            host.LoadScenes(Scenes());
            SceneManager.LoadScene(7);
            var op = SceneManager.LoadSceneAsync(-1);
            host.Step();
            Assert.True(op.IsDone);
            Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
            Assert.Equal(2, sink.Count(Platform.Log.LogLevel.Error));
        }
        finally
        {
            Platform.Log.Log.RemoveSink(sink);
        }
    }
}
