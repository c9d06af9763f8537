using Platform.Backends.Headless;
using Platform.Scene;

namespace Bench;

/// <summary>The front end's screens, each with the steps that bring it up from a freshly loaded front end.</summary>
public static class MenuScreens
{
    public static IEnumerable<(string name, Func<HeadlessHost, bool> open)> All()
    {
        yield return ("start screen", static _ => Manager() is not null);
        yield return ("vehicle select", static _ => Show(m => m.ShowVehicleSelect()));
        yield return ("level select", static _ => Show(m => m.ShowLevelSelect()));
    }

    private static MenuManager? Manager() => EngineObject.FindObjectsByType<MenuManager>().FirstOrDefault();

    private static bool Show(Action<MenuManager> show)
    {
        var m = Manager();
        if (m is null) return false;
        show(m);
        return true;
    }
}
