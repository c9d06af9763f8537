namespace Tarvello.Gui.Runtime;

/// <summary>A screen with no behaviour of its own beyond showing and hiding.</summary>
public class SimpleScreen : BaseScreen
{
}
