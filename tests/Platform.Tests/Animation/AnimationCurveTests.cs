/*
 * Checks curve evaluation for the linear, constant and smooth tangent modes, at keys, between them
 * and outside their range, and the ready-made linear and ease curves.
 */
using Platform.Animation;

namespace Platform.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Constant holds a key's value until the next key. The smooth 1.4453125 is a cubic Hermite
    /// value with slope 0 at the first key and (5 - 0) / (2 - 0) = 2.5 at the second: 1.5625 -
    /// 0.1171875, where linear would give 2.5.
    /// </summary>
    [Theory]
    [InlineData(TangentMode.Linear, 0.5f, 5f)]
    [InlineData(TangentMode.Linear, 1.5f, 7.5f)]
    [InlineData(TangentMode.Constant, 0.9f, 0f)]
    [InlineData(TangentMode.Constant, 1.5f, 10f)]
    [InlineData(TangentMode.Smooth, 0.25f, 1.4453125f)] // flat start: slower than linear
    [InlineData(TangentMode.Smooth, -1f, 0f)]          // held before the first key
    [InlineData(TangentMode.Smooth, 3f, 5f)]           // and after the last
    public void Curves_interpolate_between_keys_by_tangent_mode(TangentMode mode, float time, float expected)
    {
        var curve = AnimationCurve.FromPoints(mode, (0f, 0f), (1f, 10f), (2f, 5f));
        Assert.Equal(expected, curve.Evaluate(time), 3);
        Assert.Equal(10f, curve.Evaluate(1f), 4);
        Assert.Equal(2f, curve.EndTime);
    }

    [Fact]
    public void Smooth_keys_pass_through_every_key_and_ease_in_out_is_symmetric()
    {
        var curve = AnimationCurve.FromPoints(TangentMode.Smooth, (0f, 0f), (1f, 4f), (3f, 1f), (4f, 2f));
        Assert.Equal(4f, curve.Evaluate(1f), 4);
        Assert.Equal(1f, curve.Evaluate(3f), 4);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // Symmetry about the midpoint: the value at 0.2 is as far above 0 as the value at 0.8 is
        // below 1.
        Assert.Equal(1f - ease.Evaluate(0.8f), ease.Evaluate(0.2f), 4);
        Assert.Equal(0.75f, AnimationCurve.Linear(0f, 0f, 2f, 1f).Evaluate(1.5f), 4);
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1f));
    }
}
