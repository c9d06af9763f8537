using Platform.Scene;

namespace Tarvello.Gui.Runtime.Layouts.ScrollingMenu;

/// <summary>An effect driven by an item's selection progress (0 far from the selection area, 1 inside it).</summary>
public abstract class BaseScrollingMenuEffect : Behaviour
{
    public abstract void ApplyEffect(float selectionProgress);
}
