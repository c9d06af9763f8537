using Tarvello.Gui.Runtime.Utils;

namespace Demo;

/// <summary>The demo's pop-up menu: closes itself on a click outside it and reports opening and closing.</summary>
public sealed class DemoMenu : BaseInGameMenu
{
    public DemoLog? Log { get; set; }

    public override void Toggle()
    {
        base.Toggle();
        Log?.Write(IsShowing ? "Menu opened" : "Menu closed");
    }
}
