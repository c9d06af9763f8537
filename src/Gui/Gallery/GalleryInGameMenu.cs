using Tarvello.Gui.Runtime.Utils;

namespace Tarvello.Gui.Gallery;

/// <summary>The gallery's pause-style menu: closes itself on a click outside.</summary>
internal sealed class GalleryInGameMenu : BaseInGameMenu
{
}
