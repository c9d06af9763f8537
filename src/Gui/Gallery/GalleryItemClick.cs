using Platform.Scene;
using Platform.UI.EventSystems;
using Tarvello.Gui.Runtime.Layouts.ScrollingMenu;

namespace Tarvello.Gui.Gallery;

/// <summary>Glides the clicked item of a scrolling menu into the selection area (a drag is not a click).</summary>
internal sealed class GalleryItemClick : Behaviour, IPointerClickHandler
{
    public ScrollingMenuLayout? Menu;
    public int Index;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || Menu is null || !Menu.IsAlive) return;
        Menu.SelectItemAnimated(Index);
    }
}
