using Platform.Scene;
using Platform.UI;

namespace Tarvello.Gui.Runtime.Utils;

/// <summary>A layout notification carrying the rectangle it concerns.</summary>
public class LayoutEvent : SceneEvent<RectTransform>
{
}
