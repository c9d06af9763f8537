namespace Platform.Rendering;

/// <summary>How the world pass draws with a shader.</summary>
public enum ShaderKind
{
    /// <summary>Vertex colours × material colour, lit by the directional light and ambient, fogged.</summary>
    Lit,
    /// <summary>Vertex colours × material colour, no lighting, fogged.</summary>
    Unlit,
    /// <summary>A full-screen image pass run by <see cref="Graphics.Blit(RenderImage, RenderImage, Material)"/>.</summary>
    PostProcess,
}
