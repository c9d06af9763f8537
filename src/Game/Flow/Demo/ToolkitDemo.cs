using Platform.Scene;
using Platform.UI;
using Tarvello.Gui.Runtime.Utils;

namespace Demo;

/// <summary>
/// The demo scene's root behaviour: what <see cref="ToolkitDemoScene"/> built, for the scene's own
/// wiring and for anyone driving the demo (tests, tools).
/// </summary>
public sealed class ToolkitDemo : Behaviour
{
    private readonly List<Button> _gridButtons = new();

    public Canvas Canvas { get; internal set; } = null!;
    public DemoLog Log { get; internal set; } = null!;
    public DemoScreenSwitcher Screens { get; internal set; } = null!;
    public Button Back { get; internal set; } = null!;

    /// <summary>The buttons of the grid, "1" first, in reading order.</summary>
    public IReadOnlyList<Button> GridButtons => _gridButtons;

    /// <summary>The buttons that switch the screens, in screen order.</summary>
    public Button[] ScreenButtons { get; internal set; } = Array.Empty<Button>();

    public DemoGauge Gauge { get; internal set; } = null!;
    public Switch Switch { get; internal set; } = null!;
    public Joystick Joystick { get; internal set; } = null!;
    public Button CentreStick { get; internal set; } = null!;
    public Button MenuButton { get; internal set; } = null!;
    public DemoMenu Menu { get; internal set; } = null!;

    internal List<Button> GridButtonList => _gridButtons;

    private bool _leaving;

    /// <summary>Returns to the front end (the Back button, and the Escape key while no menu is open).</summary>
    public void GoBack()
    {
        if (_leaving) return;
        _leaving = true;
        Log.Write("Back to the front end");
        SceneManager.LoadScene(0);
    }

    protected override void OnFrame()
    {
        if (!Platform.Input.Input.GetKeyDown(Platform.Input.Key.Escape)) return;
        // Escape closes an open menu first, as a click outside it would.
        if (Menu is { IsAlive: true, IsShowing: true }) Menu.Toggle();
        else GoBack();
    }
}
