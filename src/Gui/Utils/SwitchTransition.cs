namespace Tarvello.Gui.Runtime.Utils;

/// <summary>How a <see cref="Switch"/> changes its graphics.</summary>
public enum SwitchTransition
{
    /// <summary>The graphics change at once.</summary>
    None = 0,

    /// <summary>The graphics cross-fade.</summary>
    Fade = 1,
}
