/*
 * Fixes the order and timing of behaviour callbacks in a headless engine: creation, enabling,
 * start, physics, frame, late frame, disabling and destruction. Recorder behaviours append entries
 * such as "r.frame" to a shared journal, with the tag in front telling objects apart. Tests
 * usually step once to get the start-up callbacks over, clear the journal and compare what one
 * more step adds. Others cover tree searches, templates and exceptions thrown by callbacks.
 */
using System.Collections;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Routines;
using Platform.Scene;

namespace Platform.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_follow_the_frame_order()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new SceneObject("car");
        var r = new Recorder { Journal = journal };
        go.AddComponent(r);
        // Create and enable run inside AddComponent on an active object, while start waits for the
        // next frame.
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);

        journal.Clear();
        host.Step(0.02f);
        // start before the physics step, physics before frame, frame before late frame
        Assert.Equal(new[] { "r.start", "r.physics", "r.frame", "r.late" }, journal);

        journal.Clear();
        host.Step(0.05f); // two and a half fixed steps: two run, the half carries over
        Assert.Equal(new[] { "r.physics", "r.physics", "r.frame", "r.late" }, journal);
        journal.Clear();
        // The 0.01 s carried over plus this 0.01 s make one full step of 0.02, so physics runs
        // once although the frame alone is too short.
        host.Step(0.01f);
        Assert.Equal(new[] { "r.physics", "r.frame", "r.late" }, journal);
    }

    // Callbacks reached through a parent class, or overridden only in part, still come every frame.
    private sealed class InheritsRecorder : Recorder { }

    /// <summary>
    /// LateOnly overrides a single callback, and LateAndFrame adds another while inheriting the
    /// first. Together they show that an override is found both on the class itself and on its
    /// parent.
    /// </summary>
    private class LateOnly : Behaviour
    {
        public List<string> Journal = new();
        protected internal override void OnLateFrame() => Journal.Add("late");
    }

    private sealed class LateAndFrame : LateOnly
    {
        protected internal override void OnFrame() => Journal.Add("frame");
    }

    [Fact]
    public void Callbacks_inherited_from_a_parent_class_are_called()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        new SceneObject("a").AddComponent(new InheritsRecorder { Journal = journal });
        var late = new LateOnly();
        new SceneObject("b").AddComponent(late);
        var both = new LateAndFrame();
        new SceneObject("c").AddComponent(both);
        host.Step(0.02f);
        journal.Clear();
        late.Journal.Clear();
        both.Journal.Clear();
        host.Step(0.02f);
        Assert.Equal(new[] { "r.physics", "r.frame", "r.late" }, journal);
        Assert.Equal(new[] { "late" }, late.Journal);
        Assert.Equal(new[] { "frame", "late" }, both.Journal);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_steps_but_not_frames()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        new SceneObject("x").AddComponent(new Recorder { Journal = journal });
        host.Step(0.02f);
        journal.Clear();
        Time.TimeScale = 0;
        // At normal speed these frames would bring five physics steps. With the scale at zero no
        // scaled time builds up, so DeltaTime is 0 while the unscaled value still shows the 0.02 s
        // frame.
        host.StepFrames(5, 0.02f);
        Assert.DoesNotContain("r.physics", journal);
        Assert.Equal(5, journal.Count(j => j == "r.frame"));
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Inactive_objects_defer_creation_until_activated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new SceneObject("menu");
        // The object is switched off before the component is added; in the other order create and
        // enable would already have run.
        go.SetActive(false);
        go.AddComponent(new Recorder { Journal = journal });
        host.Step();
        Assert.Empty(journal);

        go.SetActive(true);
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);
        host.Step();
        // Physics entries are left out because the length of a default step decides how many there
        // are, and that does not matter here.
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.frame", "r.late" }, journal.Where(j => j != "r.physics"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = new Recorder { Journal = journal };
        child.AddComponent(r);
        host.Step();
        int ticks = 0;
        var routine = r.StartRoutine(Count());
        IEnumerator Count() { while (true) { ticks++; yield return null; } }

        parent.SetActive(false);
        Assert.Contains("r.disable", journal);
        // The child's own flag stays true and only its state in the tree changes, which is how
        // reactivating the parent can bring it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // The routine ends with the deactivation itself, before another frame runs, and the
        // unchanged tick count confirms it.
        Assert.True(routine.IsDone);
        int before = ticks;
        host.StepFrames(3);
        Assert.Equal(before, ticks);

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "r.enable" }, journal); // created once only, started once only
        host.Step();
        Assert.DoesNotContain("r.start", journal);
    }

    [Fact]
    public void Disabled_behaviour_is_created_but_not_enabled_or_started()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Batch holds back the wake-up until the callback returns, so Enabled is already false
        // when it happens. Without it, AddComponent would have enabled the behaviour before the
        // flag could be cleared.
        host.Engine.Batch(() =>
        {
            var go = new SceneObject("x");
            go.AddComponent(new Recorder { Journal = journal }).Enabled = false;
        });
        host.Step();
        Assert.Equal(new[] { "r.create" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_reference_becomes_missing()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var victim = new SceneObject("victim");
        var child = new SceneObject("child");
        child.Transform.SetParent(victim.Transform);
        var r = new Recorder { Journal = journal, Tag = "v" };
        victim.AddComponent(r);
        var killer = new SceneObject("killer").AddComponent(new Recorder { Journal = journal, Tag = "k" });
        // Both objects are created and started before the kill, so the journal below holds a
        // normal frame plus the destruction.
        host.Step();
        journal.Clear();

        killer.OnFrameAction = () => EngineObject.Destroy(victim);
        host.Step();
        // the victim still got its late frame in the frame it was destroyed in
        Assert.Contains("v.late", journal);
        // Disable must come before destroy, once each, even though the object was destroyed while
        // active.
        Assert.Equal(new[] { "v.disable", "v.destroy" }, journal.Where(j => j is "v.disable" or "v.destroy"));
        Assert.False(victim.IsAlive);
        // The variables still hold references; they equal null because the comparison treats a
        // destroyed object as missing. The child and the component go with the destroyed parent
        // without a call of their own.
        Assert.True(victim == null);
        Assert.True(child == null);
        Assert.True(r == null);
        Assert.Null(SceneObject.Find("victim"));
    }

    [Fact]
    public void Objects_created_during_a_frame_start_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var spawner = new SceneObject("spawner").AddComponent(new Recorder { Journal = journal, Tag = "s" });
        host.Step();
        bool spawned = false;
        spawner.OnFrameAction = () =>
        {
            // The action runs in each frame of the spawner, so the flag limits it to one new
            // object; a second would add entries to the next journal.
            if (spawned) return;
            spawned = true;
            new SceneObject("new").AddComponent(new Recorder { Journal = journal, Tag = "n" });
        };
        journal.Clear();
        host.Step();
        // Create and enable happen in the middle of the spawner's frame callback, but the newcomer
        // gets no frame or late frame yet.
        Assert.Equal(new[] { "s.frame", "n.create", "n.enable", "s.late" }, journal.Where(j => !j.EndsWith("physics")));
        journal.Clear();
        host.Step();
        // The start comes ahead of all frame callbacks, including that of the older spawner, so
        // the object is ready before anything runs in its first frame.
        Assert.Equal(new[] { "n.start", "s.frame", "n.frame", "s.late", "n.late" }, journal.Where(j => !j.EndsWith("physics")));
    }

    [Fact]
    public void Batch_wakes_a_whole_tree_after_it_is_built()
    {
        using var host = new HeadlessHost();
        Recorder? seen = null;
        var probe = new ProbeOnCreate();
        host.Engine.Batch(() =>
        {
            var go = new SceneObject("root");
            // The probe is added before the child exists. Woken at once, it would search an
            // unfinished tree and find nothing.
            go.AddComponent(probe);
            var child = new SceneObject("child");
            child.Transform.SetParent(go.Transform);
            seen = child.AddComponent<Recorder>();
        });
        Assert.NotNull(seen);
        Assert.Same(seen, probe.FoundAtCreate);
    }

    /// <summary>
    /// Searches its children at creation and keeps the result, which shows how much of the tree was
    /// there when OnCreate ran.
    /// </summary>
    private sealed class ProbeOnCreate : Behaviour
    {
        public Recorder? FoundAtCreate;
        protected internal override void OnCreate() => FoundAtCreate = GetComponentInChildren<Recorder>();
    }

    [Fact]
    public void Finding_honours_activity_and_depth_first_order()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var a1 = new SceneObject("a1");
        a1.Transform.SetParent(a.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform);
        // The two recorders separate the search orders: depth first reaches a1 through a before b,
        // while breadth first would find b, which sits one level higher.
        var deep = a1.AddComponent<Recorder>();
        var shallow = b.AddComponent<Recorder>();

        Assert.Same(deep, root.GetComponentInChildren<Recorder>());
        a.SetActive(false);
        // Switching off a hides a1 as well, although a1's own flag is still on, so the search
        // moves on to b.
        Assert.Same(shallow, root.GetComponentInChildren<Recorder>());
        Assert.Same(deep, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(SceneObject.Find("a1"));
        Assert.Same(b, SceneObject.Find("b"));
        Assert.Same(root.Transform, a1.Transform.Root);
        Assert.Same(shallow, EngineObject.FindFirstObjectByType<Recorder>());
        var all = new List<Recorder>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(new[] { deep, shallow }, all);
    }

    [Fact]
    public void Template_instantiation_names_the_copy_and_builds_fresh_trees()
    {
        using var host = new HeadlessHost();
        // The delegate runs for each Instantiate call and builds a new tree, so copies share no
        // components.
        var template = new Template("Song", () =>
        {
            var go = new SceneObject("Song");
            go.AddComponent<Recorder>();
            return go;
        });
        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template);
        Assert.Equal("Song(Clone)", first.Name);
        Assert.NotSame(first, second);
        Assert.NotSame(first.GetComponent<Recorder>(), second.GetComponent<Recorder>());
        // Both copies have the same name, and the lookup returns the one created first.
        Assert.Same(first, SceneObject.Find("Song(Clone)"));
    }

    [Fact]
    public void Exceptions_in_callbacks_are_reported_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var bad = new SceneObject("bad").AddComponent(new Recorder { Journal = journal, Tag = "b" });
        // This object is created after the failing one, so its frame callback is still to come
        // when the exception is thrown. Its entries show that one failure does not end the frame
        // for the rest.
        new SceneObject("good").AddComponent(new Recorder { Journal = journal, Tag = "g" });
        bad.OnFrameAction = () => throw new InvalidOperationException("boom");
        host.Step();
        Assert.Contains("g.frame", journal);
        Assert.Contains("g.late", journal);
        // The step itself does not throw; the engine catches the exception and keeps it here for
        // callers to inspect.
        Assert.IsType<InvalidOperationException>(host.Engine.LastException);
    }
}
