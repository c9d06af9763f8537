using Platform.UI;

namespace Tarvello.Common.Gui.Runtime;

/// <summary>
/// An interface graphic that draws nothing but still catches pointer input: an invisible touch area, for
/// example over a button's larger hit region.
/// </summary>
public class NonDrawingGraphic : Graphic
{
    public override void SetMaterialDirty() { }

    public override void SetVerticesDirty() { }

    public override bool DrawsSomething => false;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
