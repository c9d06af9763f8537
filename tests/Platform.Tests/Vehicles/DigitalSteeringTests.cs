/*
 * Checks how DigitalSteering turns a key direction of -1, 0 or 1 into a gradual steering value.
 * The tests call Update in fixed steps of 0.02 s, mostly through SecondsUntil, and look at the
 * time taken and the value reached. The second argument of Update is the share of top speed.
 */
using Platform.Vehicles;

namespace Platform.Tests.Vehicles;

public class DigitalSteeringTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Tests the condition before the first step, so one already met returns 0. The 5 s cap ends
    /// the loop when the condition is never met, and a caller passing v =&gt; false uses it to run
    /// the full time.
    /// </summary>
    private static float SecondsUntil(DigitalSteering s, int direction, float share, Func<float, bool> done)
    {
        float t = 0f;
        while (!done(s.Value) && t < 5f)
        {
            s.Update(direction, share, Dt);
            t += Dt;
        }
        return t;
    }

    [Fact]
    public void A_held_key_leans_in_over_a_while_and_a_released_one_centres_faster()
    {
        var s = new DigitalSteering();
        float turnIn = SecondsUntil(s, 1, 0f, v => v >= 1f);
        Assert.InRange(turnIn, 0.4f, 0.6f);
        float centre = SecondsUntil(s, 0, 0f, v => v <= 0f);
        Assert.True(centre < turnIn * 0.5f, $"centred in {centre:0.00} s, turned in in {turnIn:0.00} s");
        Assert.Equal(0f, s.Value);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_faster_the_car_the_slower_and_smaller_the_lean(float share)
    {
        var slow = new DigitalSteering();
        var fast = new DigitalSteering();
        // Ten steps of 0.02 s make the 0.2 s tap. Both lean to the negative side, so the greater
        // value is the smaller lean.
        for (int i = 0; i < 10; i++)
        {
            slow.Update(-1, 0f, Dt);
            fast.Update(-1, share, Dt);
        }
        Assert.True(fast.Value > slow.Value, "a 0.2 s tap leans less at speed");
        SecondsUntil(fast, -1, share, v => false);
        // Below top speed the lean may settle beyond LimitAtTopSpeed but short of full lock; at a
        // share of 1 it must match the limit.
        Assert.True(fast.Value > -1f && fast.Value <= -fast.LimitAtTopSpeed + 1e-4f, $"held at {share:P0} of top speed: {fast.Value}");
        if (share >= 1f) Assert.Equal(-fast.LimitAtTopSpeed, fast.Value, 4);
    }

    [Fact]
    public void Turning_the_other_way_comes_back_through_the_centre_at_the_centring_rate()
    {
        var s = new DigitalSteering();
        SecondsUntil(s, 1, 0f, v => v >= 1f);
        // A single step against the lean shows which rate applies: the value drops by CentreRate *
        // Dt.
        s.Update(-1, 0f, Dt);
        Assert.Equal(1f - s.CentreRate * Dt, s.Value, 4);
        float back = SecondsUntil(s, -1, 0f, v => v <= 0f);
        // Full lock to centre takes 1 / CentreRate seconds, and one extra step allows for the time
        // being counted in whole steps.
        Assert.True(back <= 1f / s.CentreRate + Dt);
        SecondsUntil(s, -1, 0f, v => v <= -1f);
        Assert.Equal(-1f, s.Value);
    }

    [Fact]
    public void Bad_steps_leave_the_value_finite()
    {
        var s = new DigitalSteering();
        s.Update(1, float.NaN, Dt);
        s.Update(1, 0.5f, float.NaN);
        s.Update(1, 0.5f, -1f);
        // Being above 0 matters as well as being finite: ignoring all three calls would not pass.
        Assert.True(float.IsFinite(s.Value) && s.Value > 0f);
        s.Reset(float.PositiveInfinity);
        Assert.Equal(0f, s.Value);
    }
}
