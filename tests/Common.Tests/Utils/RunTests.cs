/*
 * Checks when a routine started through Run.Coroutine runs, ends and stops, against an engine that
 * advances as the test steps it. Each test opens its own EngineScope, starts a local iterator and
 * reads counters or marks that the iterator and the callbacks change through closures. The body
 * runs up to its first yield inside the call itself, while the end callback waits for a later
 * step, so what is asserted before a step matters as much as what is asserted after it.
 */
using System.Collections;
using Platform.Loop;
using Platform.Routines;
using Tarvello.Common.Utils.Runtime;

namespace Common.Tests.Utils;

public class RunTests
{
    [Fact]
    public void RoutineWithoutWaitsReportsItsEndAfterTheCallReturns()
    {
        using var scope = new EngineScope(bootstrap: true);
        int ended = 0;
        bool bodyRan = false;

        IEnumerator Body()
        {
            bodyRan = true;
            yield break;
        }

        var run = Run.Coroutine(Body(), () => ended++);
        Assert.True(bodyRan);
        Assert.Equal(0, ended);
        // The end is reported in the step after the call, so a caller can store the returned
        // object first. The second step shows that the report is not repeated.
        scope.Step();
        Assert.Equal(1, ended);
        scope.Step();
        Assert.Equal(1, ended);
        Assert.NotNull(run);
    }

    [Fact]
    public void EndOfFrameWaitEndsWithinTheFrame()
    {
        using var scope = new EngineScope(bootstrap: true);
        scope.Step();
        var marks = new List<string>();

        IEnumerator Body()
        {
            marks.Add("start");
            yield return WaitForEndOfFrame.Instance;
            marks.Add("end of frame " + Time.FrameCount);
        }

        // Read before the step: both later marks must carry this same number, so the wait and the
        // end callback complete within one frame.
        int frame = Time.FrameCount;
        Run.Coroutine(Body(), () => marks.Add("ended " + Time.FrameCount));
        Assert.Equal(new[] { "start" }, marks);
        scope.Step();
        Assert.Equal(new[] { "start", $"end of frame {frame}", $"ended {frame}" }, marks);
    }

    [Fact]
    public void RealTimeWaitsRunWhileTheTimeScaleIsZeroAndScaledWaitsDoNot()
    {
        using var scope = new EngineScope(bootstrap: true);
        scope.Step();
        Time.TimeScale = 0f;
        bool realDone = false, scaledDone = false;

        IEnumerator Wait(object wait)
        {
            yield return wait;
        }

        Run.Coroutine(Wait(new WaitForSecondsRealtime(1f)), () => realDone = true);
        Run.Coroutine(Wait(new WaitForSeconds(1f)), () => scaledDone = true);

        // Nine steps of 0.1 s stop short of the 1 s wait; the next three bring it to 1.2 s,
        // leaving room for rounding.
        scope.Host.StepSeconds(0.9f, 0.1f);
        Assert.False(realDone);
        scope.Host.StepSeconds(0.3f, 0.1f);
        Assert.True(realDone);
        scope.Host.StepSeconds(5f, 0.1f);
        Assert.False(scaledDone);

        Time.TimeScale = 1f;
        // The scaled wait gained nothing during the 6.2 s at scale zero, so it still needs its
        // full second here.
        scope.Host.StepSeconds(1.2f, 0.1f);
        Assert.True(scaledDone);
    }

    [Fact]
    public void StopRaisesStoppedEvenAfterTheEndAndStopsARunningRoutine()
    {
        using var scope = new EngineScope(bootstrap: true);
        int steps = 0, ended = 0, stopped = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var running = Run.Coroutine(Forever(), () => ended++, () => stopped++);
        scope.Step();
        scope.Step();
        running.Stop();
        // Copied after the stop, so the comparison covers only the two steps that follow.
        int stepsAtStop = steps;
        scope.Step();
        scope.Step();
        Assert.Equal(stepsAtStop, steps);
        Assert.Equal(1, stopped);
        Assert.Equal(0, ended);

        IEnumerator Nothing()
        {
            yield break;
        }

        int stoppedLater = 0;
        var finished = Run.Coroutine(Nothing());
        // The body has already finished inside the call when this handler is attached, yet Stop
        // must still raise the event.
        finished.CoroutineStopped += () => stoppedLater++;
        scope.Step();
        finished.Stop();
        Assert.Equal(1, stoppedLater);
    }

    [Fact]
    public void RoutineRunsWithoutCallbacksAndSurvivesSceneLoads()
    {
        using var scope = new EngineScope(bootstrap: true);
        scope.Host.LoadScenes(new[] { new Platform.Scene.SceneDefinition("A", _ => { }), new Platform.Scene.SceneDefinition("B", _ => { }) });
        int frames = 0;

        IEnumerator Count()
        {
            for (int i = 0; i < 5; i++)
            {
                frames++;
                yield return null;
            }
        }

        Run.Coroutine(Count());
        Platform.Scene.SceneManager.LoadScene(1);
        // The first count happens inside the call and the next four steps bring it to 5; the
        // remaining steps let the loop run out.
        scope.Host.StepFrames(6);
        Assert.Equal(5, frames);
        Assert.Empty(scope.Exceptions);
    }

    [Fact]
    public void MissingRoutineIsRejected()
    {
        using var scope = new EngineScope(bootstrap: true);
        // The exception must come from the call itself, without a step.
        Assert.Throws<ArgumentNullException>(() => Run.Coroutine(null!));
    }
}
