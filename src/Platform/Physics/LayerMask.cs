namespace Platform.Physics;

/// <summary>Bit masks over scene object layers (<see cref="Scene.SceneObject.Layer"/>, 0..31).</summary>
public static class LayerMask
{
    public const int All = ~0;

    /// <summary>Layer 2 keeps objects out of default ray queries.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), "Layers are 0 to 31.");
            mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}
