namespace Platform.Rendering;

/// <summary>What the window backend provides to image effects.</summary>
internal interface IGraphicsDevice
{
    void Blit(RenderImage source, RenderImage destination, Material? material);
}

/// <summary>Full-screen image copies for camera effects.</summary>
public static class Graphics
{
    internal static IGraphicsDevice? Device { get; set; }

    /// <summary>Blits since start; diagnostics for tools and tests.</summary>
    public static long BlitCount { get; private set; }

    /// <summary>Material of the most recent blit (null for a plain copy); diagnostics for tools and tests.</summary>
    public static Material? LastBlitMaterial { get; private set; }

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/> through the material's post-process shader.</summary>
    public static void Blit(RenderImage source, RenderImage destination, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        BlitCore(source, destination, material);
    }

    /// <summary>Copies the image unchanged.</summary>
    public static void Blit(RenderImage source, RenderImage destination) => BlitCore(source, destination, null);

    private static void BlitCore(RenderImage source, RenderImage destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (material is not null && material.Shader.Kind != ShaderKind.PostProcess)
        {
            Log.Log.WarningFormat("Material '{0}' has no image shader ({1}); copying the image unchanged.", material.Name, material.Shader.Name);
            material = null;
        }
        BlitCount++;
        LastBlitMaterial = material;
        Device?.Blit(source, destination, material);
    }

    /// <summary>Images for running a camera's effects without a window (tests and tools).</summary>
    public static RenderImage CreateImage(int width, int height) => new(Math.Max(1, width), Math.Max(1, height), false);

    internal static void ResetStatistics()
    {
        BlitCount = 0;
        LastBlitMaterial = null;
    }
}
