namespace Tarvello.Gui.Runtime.Layouts.ScrollingMenu;

/// <summary>A scrolling menu whose items run along the horizontal axis.</summary>
public class ScrollingMenuLayoutHorizontal : ScrollingMenuLayout
{
    public override int LayoutAxis => 0;
}
