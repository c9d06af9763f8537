/*
 * Covers three small helpers: the filter on addresses that may be opened, command-line parsing
 * with its error list, and log formatting.
 */
using Platform.App;

namespace Platform.Tests.App;

public class ApplicationTests
{
    /// <summary>
    /// Only http and https get through; other schemes, unparsable text and null give false without
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_are_opened(string? url, bool opened)
    {
        var seen = new List<Uri>();
        // The opener is static. Replacing it records the address in the list, and the finally
        // block clears it again for later tests.
        Application.UrlOpener = seen.Add;
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally
        {
            Application.UrlOpener = null;
        }
    }

    [Fact]
    public void Command_line_reads_values_flags_and_sizes()
    {
        // Only flags are declared here, so --scene is accepted without being known. The single
        // error comes from --bogus, which ends the line without a value.
        var cmd = new CommandLine(new[] { "--scene", "3", "--autopilot", "--size=1600x900", "--bogus" }, new[] { "autopilot" });
        Assert.True(cmd.TryGetInt("scene", out int s));
        Assert.Equal(3, s);
        Assert.True(cmd.Has("autopilot"));
        Assert.True(cmd.TryGetSize("size", out int w, out int h));
        Assert.Equal((1600, 900), (w, h));
        Assert.Single(cmd.Errors);
    }

    /// <summary>
    /// The whole error list is compared, so the 3 after --lpas must not be reported as an
    /// unexpected argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lpas", "3", "--laps", "2" }, "Unknown option '--lpas'.")]
    [InlineData(new[] { "--autopilot=yes" }, "Option '--autopilot' takes no value.")]
    [InlineData(new[] { "--laps" }, "Option '--laps' needs a value.")]
    [InlineData(new[] { "laps" }, "Unexpected argument 'laps'.")]
    public void Command_line_with_known_names_reports_every_other_name(string[] args, string error)
    {
        var cmd = new CommandLine(args, new[] { "autopilot" }, new[] { "laps" });
        Assert.Equal(new[] { error }, cmd.Errors);
        // The unknown option's value is not taken for an option of its own.
        if (args.Length == 4) Assert.Equal("2", cmd.Get("laps"));
    }

    [Fact]
    public void Log_fills_placeholders_and_survives_bad_formats()
    {
        Assert.Equal("a True 3", Platform.Log.Log.Format("a {0} {1}", true, 3));
        // A malformed format gives its own text back and does not throw.
        Assert.StartsWith("broken {", Platform.Log.Log.Format("broken {", 1));
    }
}
