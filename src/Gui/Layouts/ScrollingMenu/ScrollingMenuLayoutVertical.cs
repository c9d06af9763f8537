namespace Tarvello.Gui.Runtime.Layouts.ScrollingMenu;

/// <summary>A scrolling menu whose items run along the vertical axis.</summary>
public class ScrollingMenuLayoutVertical : ScrollingMenuLayout
{
    public override int LayoutAxis => 1;
}
