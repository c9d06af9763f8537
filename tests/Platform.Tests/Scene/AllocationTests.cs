/*
 * Measures the managed memory that 300 steady frames allocate and expects none. Fifty behaviours,
 * a system with all its phases overridden and one endless routine keep the dispatch paths busy,
 * because garbage made per frame would later cost collection pauses.
 */
using System.Collections;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Routines;
using Platform.Scene;

namespace Platform.Tests.Scene;

public class AllocationTests
{
    private sealed class Ticker : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnLateFrame() => Frames++;
        protected internal override void OnPhysicsStep() => Frames++;
    }

    private sealed class CountingSystem : EngineSystem
    {
        public int Calls;
        public override void EarlyFrame() => Calls++;
        public override void Frame() => Calls++;
        public override void LateFrame() => Calls++;
        public override void PreRender() => Calls++;
        public override void EndOfFrame() => Calls++;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var host = new HeadlessHost();
        host.Engine.AddSystem(new CountingSystem());
        for (int i = 0; i < 50; i++) new SceneObject("t" + i).AddComponent<Ticker>();
        var b = new SceneObject("routines").AddComponent<Ticker>();
        var endOfFrame = WaitForEndOfFrame.Instance;
        b.StartRoutine(Forever(endOfFrame));
        // Static, with the wait passed as an argument, so no closure is captured. The iterator is
        // allocated once at the start and reuses the same wait object.
        static IEnumerator Forever(WaitForEndOfFrame wait) { while (true) { yield return null; yield return wait; } }

        host.StepFrames(30, 0.016f); // warm-up: starts, list growth, first-use paths
        // The counter covers the current thread alone, so other tests running in parallel do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300, 0.016f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
