using Platform.Backends.Headless;

namespace Bench;

/// <summary>The front end's screens, each with the steps that bring it up from a freshly loaded front end.</summary>
public static class MenuScreens
{
    public static IEnumerable<(string name, Func<HeadlessHost, bool> open)> All()
    {
        yield return ("front end", static _ => true);
    }
}
