namespace Tarvello.Gui.Runtime.Enums;

/// <summary>The axis along which a content lays out and scrolls its items.</summary>
public enum LayoutAxis
{
    Horizontal = 0,
    Vertical = 1,
}
