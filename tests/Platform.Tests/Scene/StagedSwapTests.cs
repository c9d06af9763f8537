using System.Collections;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Scene;

namespace Platform.Tests.Scene;

/// <summary>A single background load whose old scene takes time to go and whose new objects take time to wake.</summary>
public class StagedSwapTests
{
    // Advances the manual clock as it wakes, runs a frame and goes, like real work would.
    private sealed class Costly : Recorder
    {
        public ManualClock? Clock;
        protected internal override void OnCreate() { base.OnCreate(); Clock?.Advance(0.005); }
        protected internal override void OnFrame() { base.OnFrame(); Clock?.Advance(0.002); }
        protected internal override void OnDestroyed() { base.OnDestroyed(); Clock?.Advance(0.005); }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Journal = new();
        public readonly List<string> Loaded = new();

        public Fixture(bool draws = false)
        {
            if (draws) Host.Engine.AddRenderPass(new NullPass());
            Host.LoadScenes(new List<SceneDefinition>
            {
                new("Front", _ =>
                {
                    var front = new SceneObject("front").AddComponent<Costly>();
                    front.Journal = Journal;
                    front.Clock = Host.Clock;
                }),
                SceneDefinition.Stepped("Track", Build),
            });
            Host.Engine.SceneBuildBudget = 0.008f;
            var keeper = new SceneObject("keeper");
            var k = keeper.AddComponent<Recorder>();
            k.Tag = "k";
            k.Journal = Journal;
            EngineObject.DontDestroyOnLoad(keeper);
            SceneManager.SceneLoaded += (s, _) => Loaded.Add(s.Name + " after " + Journal.FindAll(j => j.EndsWith(".create", StringComparison.Ordinal)).Count + " creates");
            Host.Step();
        }

        private IEnumerator Build(GameScene scene)
        {
            for (int i = 0; i < 5; i++)
            {
                var r = new SceneObject("t" + i).AddComponent<Costly>();
                r.Tag = "t" + i;
                r.Journal = Journal;
                r.Clock = Host.Clock;
            }
            Host.Clock.Advance(0.001);
            yield return null;
        }

        public void Dispose() => Host.Dispose();
    }

    private sealed class NullPass : IRenderPass
    {
        public int Order => 0;
        public void Render() { }
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void A_drawn_single_load_ends_with_one_heap_compaction_a_headless_one_with_none(bool draws, bool enabled, int each)
    {
        using var f = new Fixture(draws);
        var engine = f.Host.Engine;
        engine.CompactHeapAfterLoads = enabled;
        // The front scene came in at once: collected once it has had its first frame.
        Assert.Equal(0, engine.HeapCompactions);
        f.Host.Step();
        Assert.Equal(each, engine.HeapCompactions);

        // A background load: the old scene goes, the next frame collects, then the new scene wakes.
        var op = SceneManager.LoadSceneAsync(1);
        f.Host.StepFrames(3);                           // built, the old scene's last frame, gone
        Assert.Null(SceneObject.Find("front"));
        Assert.Equal(each, engine.HeapCompactions);
        int frames = 0;
        while (!op.IsDone && frames < 10) { f.Host.Step(); frames++; }
        Assert.True(op.IsDone);
        Assert.Equal(2 * each, engine.HeapCompactions);
        f.Host.StepFrames(5);
        Assert.Equal(2 * each, engine.HeapCompactions);
    }

    [Fact]
    public void The_old_scene_goes_as_a_frame_of_its_own_begins_and_the_new_one_wakes_over_frames_before_any_of_it_runs()
    {
        using var f = new Fixture();
        var host = f.Host;
        var journal = f.Journal;
        var loaded = f.Loaded;
        var op = SceneManager.LoadSceneAsync(1);
        host.Step();                                    // built
        host.Step();                                    // ready: the old scene's last frame
        Assert.Contains("r.frame", journal);
        Assert.DoesNotContain("r.destroy", journal);
        journal.Clear();
        host.Step();                                    // the old scene goes as the frame begins, unseen; nothing new wakes
        Assert.Contains("r.destroy", journal);
        Assert.DoesNotContain("r.frame", journal);
        Assert.Contains("k.frame", journal);
        Assert.DoesNotContain(journal, j => j.StartsWith("t", StringComparison.Ordinal));
        Assert.False(op.IsDone);

        var frames = 0;
        journal.Clear();
        while (!op.IsDone && frames < 10) { host.Step(); frames++; }
        Assert.True(op.IsDone);
        Assert.True(frames >= 2, "the wake took " + frames + " frame(s)");
        // Awake and enable in creation order, nothing of it started or ticked, while the persistent object ran on.
        var own = journal.FindAll(j => j.StartsWith("t", StringComparison.Ordinal));
        Assert.Equal(new[] { "t0.create", "t0.enable", "t1.create", "t1.enable", "t2.create", "t2.enable",
            "t3.create", "t3.enable", "t4.create", "t4.enable" }, own);
        Assert.Contains("k.frame", journal);
        Assert.Equal(new[] { "Track after 5 creates" }, loaded);

        journal.Clear();
        host.Step();                                    // all of it starts before any of it ticks
        Assert.Equal(new[] { "t0.start", "t1.start", "t2.start", "t3.start", "t4.start" },
            journal.FindAll(j => j.EndsWith(".start", StringComparison.Ordinal)));
        Assert.True(journal.IndexOf("t4.start") < journal.IndexOf("t0.frame"));
    }

    [Fact]
    public void A_load_at_once_while_a_scene_wakes_replaces_it_before_any_of_it_runs_and_play_goes_on()
    {
        using var f = new Fixture();
        var op = SceneManager.LoadSceneAsync(1);
        f.Host.StepFrames(4);                           // built, the old scene's last frame, gone, a first batch awake
        Assert.Contains("t0.create", f.Journal);
        Assert.DoesNotContain("t4.create", f.Journal);

        SceneManager.LoadScene(0);
        f.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Front", SceneManager.GetActiveScene().Name);
        Assert.Null(SceneObject.Find("t0"));
        f.Journal.Clear();
        f.Host.StepFrames(3);
        Assert.DoesNotContain(f.Journal, j => j.StartsWith("t", StringComparison.Ordinal));
        Assert.Contains("r.start", f.Journal);
        Assert.Contains("k.physics", f.Journal);        // fixed steps run again
        Assert.Empty(f.Loaded.FindAll(l => l.StartsWith("Track", StringComparison.Ordinal)));
    }
}
