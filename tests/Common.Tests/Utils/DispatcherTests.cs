/*
 * Checks that MainThreadHelper runs queued actions and routines on the main thread at the end of a
 * frame, and that RuntimeBootstrap runs its start-up steps in order. The dispatcher tests pass
 * bootstrap: true to have the helper in place, queue work, and then call scope.Step() to run one
 * frame in which the queue is emptied. PhaseProbe records that the late-frame phase has passed,
 * which lets a test tell the end of the frame from earlier moments. The start-up test drives the
 * phases by hand, on a scope made without that flag.
 */
using System.Collections;
using Platform.Loop;
using Platform.Routines;
using Platform.Scene;
using Tarvello.Common.Utils.Runtime;

namespace Common.Tests.Utils;

/// <summary>Records, per frame, when the late-frame phase (after the dispatcher's tick) has run.</summary>
public sealed class PhaseProbe : Behaviour
{
    /// <summary>
    /// Starts at -1, which matches no frame number, so a probe that has not run yet cannot pass for
    /// one that has.
    /// </summary>
    public int LateFrameOf = -1;
    /// <summary>
    /// Runs after LateFrameOf is set, so a callback already sees the current frame's number there.
    /// </summary>
    public Action? OnLate;

    protected override void OnLateFrame()
    {
        LateFrameOf = Time.FrameCount;
        OnLate?.Invoke();
    }
}

public class DispatcherTests
{
    [Fact]
    public void WorkerThreadActionsRunOnTheMainThreadAtTheEndOfOneFrameInOrder()
    {
        using var scope = new EngineScope(bootstrap: true);
        var probe = new SceneObject("Probe").AddComponent<PhaseProbe>();
        scope.Step();

        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int order, int thread, int frame, bool afterLate)>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The lambda needs its own copy: a for loop has one shared variable, and by the
                // time the actions run it would read 3 for all of them.
                int order = i;
                MainThreadHelper.Enqueue(() => ran.Add((order, Environment.CurrentManagedThreadId, Time.FrameCount, probe.LateFrameOf == Time.FrameCount)));
            }
            // Null work must be dropped quietly: it adds no entry to the list and no exception to
            // the scope.
            MainThreadHelper.Enqueue((Action?)null);
            MainThreadHelper.Enqueue((IEnumerator?)null);
        });
        worker.Start();
        worker.Join();
        // Still empty after the worker has ended, so Enqueue does not run the action on the
        // calling thread. That is also why a plain List is enough: it is filled during the step,
        // on one thread.
        Assert.Empty(ran);

        // Step runs the frame whose number is read here and the count moves on afterwards, so the
        // actions must report this same value.
        int frame = Time.FrameCount;
        scope.Step();

        Assert.Equal(new[] { 0, 1, 2 }, ran.Select(r => r.order));
        Assert.All(ran, r =>
        {
            Assert.Equal(mainThread, r.thread);
            Assert.Equal(frame, r.frame);
            Assert.True(r.afterLate, "an action runs at the end of the frame, after the late-frame phase");
        });
        Assert.Empty(scope.Exceptions);
    }

    [Fact]
    public void ConcurrentProducersLoseNothingAndKeepTheirOwnOrder()
    {
        using var scope = new EngineScope(bootstrap: true);
        scope.Step();
        const int producers = 4, each = 500;
        var ran = new List<(int producer, int index)>();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                int index = i;
                MainThreadHelper.Enqueue(() => ran.Add((p, index)));
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        scope.Step();

        Assert.Equal(producers * each, ran.Count);
        // Order is promised per producer: entries of different threads may interleave, so each
        // producer's indices are picked out and must read 0 to 499 without a gap.
        for (int p = 0; p < producers; p++)
            Assert.Equal(Enumerable.Range(0, each), ran.Where(r => r.producer == p).Select(r => r.index));
    }

    [Fact]
    public void ActionEnqueuedAfterTheTickRunsAtTheEndOfTheNextFrame()
    {
        using var scope = new EngineScope(bootstrap: true);
        var probe = new SceneObject("Probe").AddComponent<PhaseProbe>();
        scope.Step();

        int ranIn = -1;
        probe.OnLate = () =>
        {
            // Clears itself so that a single action is queued, in the late phase of the first
            // step; the late phase of the second step queues nothing.
            probe.OnLate = null;
            MainThreadHelper.Enqueue(() => ranIn = Time.FrameCount);
        };
        int frame = Time.FrameCount;
        scope.Step();
        Assert.Equal(-1, ranIn);
        scope.Step();
        Assert.Equal(frame + 1, ranIn);
    }

    [Fact]
    public void AFailingActionIsReportedAndTheOthersStillRun()
    {
        using var scope = new EngineScope(bootstrap: true);
        scope.Step();
        var ran = new List<string>();
        MainThreadHelper.Enqueue(() => ran.Add("first"));
        MainThreadHelper.Enqueue(() => throw new InvalidOperationException("broken action"));
        MainThreadHelper.Enqueue(() => ran.Add("third"));
        scope.Step();

        Assert.Equal(new[] { "first", "third" }, ran);
        Assert.Equal("broken action", Assert.Single(scope.Exceptions).Message);
        // Another step shows that the batch with the failed action is not run a second time.
        scope.Step();
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void RoutineEnqueuedByAFirstStepStartsInTheSameTick()
    {
        using var scope = new EngineScope(bootstrap: true);
        scope.Step();
        var started = new List<int>();

        IEnumerator Inner()
        {
            started.Add(Time.FrameCount);
            yield break;
        }

        IEnumerator Outer()
        {
            started.Add(Time.FrameCount);
            // This is queued while the tick is already working through the queue; Inner must still
            // start in that tick, so both entries hold the same frame number.
            MainThreadHelper.Enqueue(Inner());
            yield return null;
        }

        MainThreadHelper.Enqueue(Outer());
        int frame = Time.FrameCount;
        scope.Step();
        Assert.Equal(new[] { frame, frame }, started);
    }

    [Fact]
    public void DispatcherKeepsWorkingAcrossSceneLoads()
    {
        using var scope = new EngineScope(bootstrap: true);
        scope.Host.LoadScenes(new[] { new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { }) });
        // Work is queued only after the switch from scene A to B, so it runs only if the helper
        // outlives the scene change.
        SceneManager.LoadScene(1);
        scope.Step();
        bool ran = false;
        MainThreadHelper.Enqueue(() => ran = true);
        scope.Step();
        Assert.True(ran);
    }

    [Fact]
    public void StartUpStepsRunOncePerEngineAndAfterLoadFollowsTheFirstScene()
    {
        var order = new List<string>();
        Action before = () => order.Add("before");
        Action after = () => order.Add("after");
        Action failing = () => throw new InvalidOperationException("step fails");
        // Registrations are static and outlive the scope. The delegates are kept in locals because
        // the finally block needs the same instances to remove them; otherwise the failing step
        // would also run in later tests that bootstrap.
        RuntimeBootstrap.Register(RuntimeLoadPhase.BeforeFirstSceneLoad, before);
        RuntimeBootstrap.Register(RuntimeLoadPhase.AfterFirstSceneLoad, after);
        RuntimeBootstrap.Register(RuntimeLoadPhase.BeforeFirstSceneLoad, failing);
        try
        {
            using var scope = new EngineScope();
            RuntimeBootstrap.BeforeFirstSceneLoad();
            // The repeated call must do nothing, which is why the list still holds a single
            // "before".
            RuntimeBootstrap.BeforeFirstSceneLoad();
            Assert.Equal(new[] { "before" }, order);
            Assert.NotNull(EngineObject.FindFirstObjectByType<MainThreadHelper>());
            // The exception of the failing step ends up in the log as an error and does not escape
            // from the phase call.
            Assert.True(scope.Log.Contains(Platform.Log.LogLevel.Error, "step fails"));

            scope.Host.LoadScenes(new[] { new SceneDefinition("A", _ => order.Add("scene")) });
            RuntimeBootstrap.AfterFirstSceneLoad();
            Assert.Equal(new[] { "before", "scene", "after" }, order);
        }
        finally
        {
            RuntimeBootstrap.Unregister(RuntimeLoadPhase.BeforeFirstSceneLoad, before);
            RuntimeBootstrap.Unregister(RuntimeLoadPhase.AfterFirstSceneLoad, after);
            RuntimeBootstrap.Unregister(RuntimeLoadPhase.BeforeFirstSceneLoad, failing);
        }
    }
}
