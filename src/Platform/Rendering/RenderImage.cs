namespace Platform.Rendering;

/// <summary>
/// An image the GPU draws into: an off-screen target, or the screen itself (<see cref="IsScreen"/>).
/// Images are handed to post-process effects; the backend owns their GPU memory.
/// </summary>
public sealed class RenderImage
{
    internal RenderImage(int width, int height, bool isScreen)
    {
        Width = width;
        Height = height;
        IsScreen = isScreen;
    }

    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public bool IsScreen { get; }

    /// <summary>The backend's render target; null for the screen and without a window.</summary>
    internal object? Handle { get; set; }

    public override string ToString() => IsScreen ? $"Screen {Width}x{Height}" : $"RenderImage {Width}x{Height}";
}
