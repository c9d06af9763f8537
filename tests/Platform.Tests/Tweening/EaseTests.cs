/*
 * Checks EaseFunctions.Evaluate, which maps a progress t from 0 to 1 to an eased value. One test
 * runs rules of shape over the whole Ease enum, one compares sample points with known results, and
 * one varies the optional shape arguments.
 */
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
        // Out eases mirror In eases: out(t) = 1 - in(1 - t).
        var name = ease.ToString();
        if (name.StartsWith("Out", StringComparison.Ordinal))
        {
            // "OutQuad" becomes "InQuad". An Out ease without an In partner makes Enum.Parse throw
            // and fails the test. InOut names start with "In" and do not get here.
            var inEase = Enum.Parse<Ease>("In" + name[3..]);
            foreach (var t in new[] { 0.1f, 0.35f, 0.5f, 0.8f })
                Assert.Equal(1f - EaseFunctions.Evaluate(inEase, 1f - t), EaseFunctions.Evaluate(ease, t), 4);
        }
        // InOut eases pass through the middle.
        if (name.StartsWith("InOut", StringComparison.Ordinal)) Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.5f), 4);
    }

    /// <summary>
    /// InOutQuad at 0.25, for example, is 2 * 0.25 * 0.25 = 0.125. Back and elastic eases leave the
    /// range 0 to 1 on purpose, so results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.15f, 1.3535534f)]
    [InlineData(Ease.InElastic, 0.85f, -0.3535534f)]
    public void Ease_values_match_the_standard_formulas(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Back_overshoot_and_elastic_period_change_the_shape()
    {
        // An overshoot of 3 gives 1.25 at the middle, against about 1.088 with the default.
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.5f, 3f) > EaseFunctions.Evaluate(Ease.OutBack, 0.5f));
        // Only the last argument, the period, differs between the two calls.
        Assert.NotEqual(EaseFunctions.Evaluate(Ease.OutElastic, 0.3f, 1f, 0.3f), EaseFunctions.Evaluate(Ease.OutElastic, 0.3f, 1f, 0.6f), 3);
    }
}
