using Platform.Scene;
using Platform.UI;
using Tarvello.Gui.Runtime.Utils;

namespace Tarvello.Gui.Gallery;

/// <summary>Shows a canvas toggle's reported state, rewriting the label only when it changes.</summary>
internal sealed class GalleryToggleLabel : Behaviour
{
    public CanvasToggle? Toggle;
    public Text? Label;
    private int _shown = -1;

    protected override void OnFrame()
    {
        if (Toggle is null || Label is null) return;
        int state = Toggle.IsShowing ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        Label.Value = state == 1 ? "IsShowing: True" : "IsShowing: False";
    }
}
