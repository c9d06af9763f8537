using Platform.Loop;
using Platform.Rendering.Cameras;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// The engine's lists of what the world pass draws: renderers, enabled cameras, lights, blob shadows and
/// virtual cameras. Components add and remove themselves; the pass reads the lists without allocating.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    public List<MeshRenderer> Renderers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<BlobShadow> Shadows { get; } = new();
    public List<VirtualCamera> VirtualCameras { get; } = new();

    /// <summary>The registry of <paramref name="engine"/>, added on first use.</summary>
    public static RenderRegistry Of(Engine engine) => engine.GetSystem<RenderRegistry>() ?? engine.AddSystem(new RenderRegistry());

    /// <summary>The registry of the current engine, or null when there is none yet.</summary>
    public static RenderRegistry? Current => Engine.Current?.GetSystem<RenderRegistry>();

    /// <summary>Camera the world is drawn from: the enabled camera with the greatest depth (the first added on ties).</summary>
    public Camera? LiveCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (best is null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            for (int i = 0; i < Lights.Count; i++)
            {
                var l = Lights[i];
                if (!l.IsActiveAndEnabled) continue;
                if (best is null || l.Intensity > best.Intensity) best = l;
            }
            return best;
        }
    }

    public override void Shutdown()
    {
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        Shadows.Clear();
        VirtualCameras.Clear();
    }
}
