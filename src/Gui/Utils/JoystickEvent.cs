using System.Numerics;
using Platform.Scene;

namespace Tarvello.Gui.Runtime.Utils;

/// <summary>Raised with a joystick's value.</summary>
public class JoystickEvent : SceneEvent<Vector2>
{
}
