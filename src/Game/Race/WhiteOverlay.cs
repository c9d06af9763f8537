using Platform.Rendering;
using Platform.Scene;

/// <summary>A camera image effect that draws the picture through the white-overlay shader at full strength.</summary>
public sealed class WhiteOverlay : Behaviour, IPostProcess
{
    /// <summary>Authored strength; the effect currently always passes 1 to the shader.</summary>
    public float _alpha = 1f;
    private Material? _material;

    public Material? OverlayMaterial => _material;

    protected override void OnCreate()
    {
        var shader = Shader.Find(Shader.WhiteOverlayName);
        if (shader != null) _material = new Material(shader);
    }

    public void OnRenderImage(RenderImage source, RenderImage destination)
    {
        if (_material == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        _material.SetFloat("_AlphaValue", 1f);
        Graphics.Blit(source, destination, _material);
    }
}
