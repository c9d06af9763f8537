using Platform.Scene;

namespace Tarvello.Gui.Runtime;

/// <summary>A screen transition event; its callbacks get the screen that raises it.</summary>
public class NavigationEventHandler : SceneEvent<BaseScreen>
{
}
