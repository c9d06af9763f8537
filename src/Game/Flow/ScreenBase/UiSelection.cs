using Platform.Scene;

/// <summary>The element that keyboard and controller navigation starts from.</summary>
internal static class UiSelection
{
    /// <summary>The element last selected by a screen (the event system's selection once there is one).</summary>
    public static SceneObject? Selected { get; private set; }

    public static void Select(SceneObject element)
    {
        Selected = element;
    }
}
