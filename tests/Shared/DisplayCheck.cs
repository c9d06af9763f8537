namespace TestSupport;

/// <summary>
/// Window tests need an X display. test.sh starts a virtual one and sets DISPLAY; run any other way
/// without one, these tests must fail and say so, never pass having drawn nothing.
/// </summary>
public static class DisplayCheck
{
    public const string Advice = "run the tests through test.sh, which starts a virtual display, or set DISPLAY to a running X server";

    /// <summary>Fails the calling test unless DISPLAY names a display whose local X server is up.</summary>
    public static void Require()
    {
        var problem = Problem(Environment.GetEnvironmentVariable("DISPLAY"), n => File.Exists(SocketPath(n)) || HasLockFile(n));
        if (problem is not null) Assert.Fail("This test draws in a real window, but " + problem + ": " + Advice + ".");
    }

    /// <summary>Why <paramref name="display"/> cannot be drawn on, or null when it can (as far as can be told).</summary>
    public static string? Problem(string? display, Func<int, bool> localServerUp)
    {
        if (string.IsNullOrWhiteSpace(display)) return "DISPLAY is not set";
        // ":N" or ":N.S" is a local server with a socket; "host:N" goes over the network and is taken on trust.
        if (!display.StartsWith(':')) return null;
        var number = display[1..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            return $"DISPLAY '{display}' is not a display name";
        return localServerUp(n) ? null : $"no X server answers on DISPLAY {display}";
    }

    private static string SocketPath(int n) => "/tmp/.X11-unix/X" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Some servers listen only on the abstract socket, which leaves no file; their lock file still exists.
    private static bool HasLockFile(int n)
    {
        return File.Exists("/tmp/.X" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-lock");
    }
}
