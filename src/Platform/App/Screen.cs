namespace Platform.App;

/// <summary>The drawing surface's size in pixels and density. The backend keeps it current.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi { get; internal set; } = 96f;
    public static bool FullScreen { get; internal set; }

    /// <summary>Raised when the surface changes size (after <see cref="Width"/> and <see cref="Height"/> are updated).</summary>
    public static event Action? Resized;

    /// <summary>Sets the size (the window backend after a resize; tests directly).</summary>
    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    public static void SetDpi(float dpi) => Dpi = dpi > 0 ? dpi : 96f;

    internal static void SetFullScreen(bool value) => FullScreen = value;
}
