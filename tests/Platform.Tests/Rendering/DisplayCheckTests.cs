using TestSupport;

namespace Platform.Tests.Rendering;

/// <summary>When the window tests refuse to run, and what they say.</summary>
public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, true, "DISPLAY is not set")]
    [InlineData("", true, "DISPLAY is not set")]
    [InlineData(":106", false, "no X server answers on DISPLAY :106")]
    [InlineData(":106.0", false, "no X server answers on DISPLAY :106.0")]
    [InlineData(":x", true, "DISPLAY ':x' is not a display name")]
    [InlineData(":106", true, null)]
    [InlineData(":106.1", true, null)]
    [InlineData("remote:0", false, null)]
    public void A_missing_or_dead_display_is_named(string? display, bool serverUp, string? problem)
    {
        var asked = new List<int>();
        Assert.Equal(problem, DisplayCheck.Problem(display, n => { asked.Add(n); return serverUp; }));
        if (display is ":106" or ":106.0" or ":106.1") Assert.Equal(new[] { 106 }, asked);
    }
}
