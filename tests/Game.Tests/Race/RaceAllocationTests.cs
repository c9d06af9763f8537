/// <summary>
/// Runs four cars through an elimination race and requires that 200 measured frames allocate no
/// managed memory on the test's thread.
/// </summary>
public class RaceAllocationTests
{
    [Fact]
    public void Progress_tracking_and_ranking_allocate_nothing_per_frame()
    {
        using var f = new RaceFixture(cars: 4, type: RaceData.RaceType.Elimination);
        Globals.startRace();
        float[] at = { -0.5f, -0.6f, -0.7f, -0.8f };

        void Frames(int count)
        {
            for (int frame = 0; frame < count; frame++)
            {
                for (int i = 0; i < at.Length; i++)
                {
                    at[i] += 0.1f + 0.01f * i;
                    f.Cars[i].Transform.Position = RaceFixture.At(at[i]);
                }
                f.Host.Step(0.02f);
            }
        }

        // Warm-up: one-time costs such as JIT compilation fall in these 100 frames, before the
        // counter is read.
        Frames(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty result, as cars that stood still would exercise no lap changes.
        Assert.True(f.Cars[0].Lap >= 2, "the cars lapped while measured");
        Assert.True(allocated == 0, $"200 frames allocated {allocated} bytes");
    }
}
