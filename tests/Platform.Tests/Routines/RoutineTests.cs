/*
 * Pins down when routines run within a frame and what ends them. A routine belongs to a behaviour
 * on a scene object: StartRoutine runs it to its first wait inside the call, and later parts run
 * while the headless host steps frames. Tests record progress in a journal, in flags or in
 * counters captured by local iterators, and compare them between steps.
 */
using System.Collections;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Routines;
using Platform.Scene;
using Platform.Tests.Scene;

namespace Platform.Tests.Routines;

public class RoutineTests
{
    private static Recorder Host() => new SceneObject("host").AddComponent<Recorder>();

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_resumes_next_frame_after_on_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var b = new SceneObject("x").AddComponent(new Recorder { Journal = journal });
        // This frame takes the one-time start callback out of the way before the journal is
        // cleared. Its 10 ms also count towards the next 20 ms physics step, which the second 10
        // ms frame completes; that is why r.physics appears once below.
        host.Step(0.01f);
        journal.Clear();
        // No step follows before the first assertion, so step1 can only have been logged during
        // this call.
        b.StartRoutine(R());
        IEnumerator R()
        {
            journal.Add("step1");
            yield return null;
            journal.Add("step2");
            yield return WaitForEndOfFrame.Instance;
            journal.Add("end-of-frame");
        }
        Assert.Equal(new[] { "step1" }, journal);
        host.Step(0.01f);
        Assert.Equal(new[] { "step1", "r.physics", "r.frame", "step2", "r.late", "end-of-frame" }, journal);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        using var host = new HeadlessHost();
        var b = Host();
        bool scaledDone = false, realDone = false;
        b.StartRoutine(Scaled());
        b.StartRoutine(Real());
        IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); realDone = true; }

        Time.TimeScale = 0f;
        // The one-second waits are bracketed by 0.95 s and 1.05 s, so finishing too early and too
        // late both fail.
        host.StepSeconds(0.95f, 0.05f);
        Assert.False(realDone);
        host.StepSeconds(0.1f, 0.05f);
        Assert.True(realDone);
        host.StepSeconds(3f, 0.05f);
        Assert.False(scaledDone);

        Time.TimeScale = 1f;
        // The 4.05 s that passed at time scale zero count for nothing: the scaled wait still needs
        // its full second from here.
        host.StepSeconds(0.95f, 0.05f);
        Assert.False(scaledDone);
        host.StepSeconds(0.1f, 0.05f);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Waiting_on_another_routine_and_nested_enumerators()
    {
        using var host = new HeadlessHost();
        var b = Host();
        var order = new List<string>();
        IEnumerator Child() { order.Add("child-a"); yield return null; order.Add("child-b"); }
        IEnumerator Nested() { order.Add("nested"); yield break; }
        IEnumerator Parent()
        {
            // Yielding a routine handle waits until that routine has finished. Yielding a bare
            // enumerator, as below, runs it in place as part of the parent.
            yield return b.StartRoutine(Child());
            order.Add("after-child");
            yield return Nested();
            order.Add("after-nested");
        }
        b.StartRoutine(Parent());
        host.StepFrames(3);
        Assert.Equal(new[] { "child-a", "child-b", "after-child", "nested", "after-nested" }, order);
    }

    [Fact]
    public void Wait_until_and_stopping_by_handle_and_by_destruction()
    {
        using var host = new HeadlessHost();
        var b = Host();
        bool flag = false, reached = false;
        int ticks = 0;
        b.StartRoutine(Until());
        IEnumerator Until() { yield return new WaitUntil(() => flag); reached = true; }
        var ticking = b.StartRoutine(Tick());
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        bool finishedRaised = false;
        // Tick never ends by itself, so this event can come only from stopping it, and it must be
        // raised within StopRoutine, before another frame.
        ticking.Finished += _ => finishedRaised = true;

        host.StepFrames(3);
        Assert.False(reached);
        flag = true;
        host.Step();
        Assert.True(reached);

        b.StopRoutine(ticking);
        Assert.True(finishedRaised);
        int t = ticks;
        host.StepFrames(2);
        Assert.Equal(t, ticks);

        var again = b.StartRoutine(Tick());
        EngineObject.Destroy(b.SceneObject);
        // Destruction takes effect at the end of a frame, so a step is needed before the handle is
        // done.
        host.Step();
        Assert.True(again.IsDone);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        using var host = new HeadlessHost();
        var sink = new Platform.Log.CapturingSink();
        // The sink is registered with the static log, so the finally block must remove it or it
        // would go on collecting messages from later tests.
        Platform.Log.Log.AddSink(sink);
        try
        {
            var b = Host();
            b.SceneObject.SetActive(false);
            // A refused start still returns a handle, already done. Empty would be done at once
            // even if it ran, so the logged error is what tells the two apart.
            var r = b.StartRoutine(Empty());
            static IEnumerator Empty() { yield break; }
            Assert.True(r.IsDone);
            Assert.True(sink.Contains(Platform.Log.LogLevel.Error, "inactive"));
        }
        finally
        {
            Platform.Log.Log.RemoveSink(sink);
        }
    }
}
