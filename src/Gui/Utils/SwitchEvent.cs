using Platform.Scene;

namespace Tarvello.Gui.Runtime.Utils;

/// <summary>Raised with a switch's new state.</summary>
public class SwitchEvent : SceneEvent<bool>
{
}
