namespace Tarvello.Gui.Runtime.Enums;

/// <summary>
/// The side towards which items follow the first one: <see cref="Positive"/> towards lower coordinates on
/// the axis (leftwards, downwards), <see cref="Negative"/> towards higher ones. The value is the sign of
/// each step along the axis.
/// </summary>
public enum LayoutDirection
{
    Positive = -1,
    Negative = 1,
}
