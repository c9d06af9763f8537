namespace Platform.Rendering;

/// <summary>
/// A camera image effect: a behaviour on the camera's object that implements this gets the rendered image
/// as <paramref name="source"/> and must write <paramref name="destination"/>, usually with
/// <see cref="Graphics.Blit(RenderImage, RenderImage, Material)"/>. Enabled effects run in component order.
/// </summary>
public interface IPostProcess
{
    void OnRenderImage(RenderImage source, RenderImage destination);
}
