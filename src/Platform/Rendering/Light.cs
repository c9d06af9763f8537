using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Direction the light travels (unit).</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected internal override void OnEnabled()
    {
        var list = RenderRegistry.Of(Engine.Require()).Lights;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Current?.Lights.Remove(this);
}
