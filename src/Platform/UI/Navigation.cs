namespace Platform.UI;

/// <summary>How keyboard and gamepad moves leave a selectable.</summary>
public struct Navigation
{
    [Flags]
    public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

    public NavigationMode Mode;
    /// <summary>Automatic horizontal or vertical navigation wraps around at the ends.</summary>
    public bool WrapAround;
    public Selectable? SelectOnUp;
    public Selectable? SelectOnDown;
    public Selectable? SelectOnLeft;
    public Selectable? SelectOnRight;

    public static Navigation DefaultNavigation => new() { Mode = NavigationMode.Automatic };
}
