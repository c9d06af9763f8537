namespace Platform.UI;

/// <summary>Lets the event system hit the graphics of the canvas it sits on.</summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

    /// <summary>When true, graphics facing away from the screen are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>Accepted for compatibility; world objects never block interface hits.</summary>
    public BlockingObjects BlockingMask { get; set; } = BlockingObjects.None;
}
