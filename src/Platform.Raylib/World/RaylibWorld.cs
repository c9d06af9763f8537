using Platform.Rendering;
using Platform.Scene;

namespace Platform.Raylib.World;

/// <summary>Hooks the 3D world pass into an engine running in the window.</summary>
public static class RaylibWorld
{
    /// <summary>
    /// Whether the world picture's polygon edges are smoothed by an image pass when the window is not
    /// multisampled (on by default). The interface is drawn after it and stays sharp.
    /// </summary>
    public static bool EdgeSmoothing { get; set; } = true;

    /// <summary>Adds the world pass (render order 0) and image effects to <paramref name="engine"/>. Call once after the window is open.</summary>
    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetSystem<WorldPass>() is not null) return;
        var pass = new WorldPass();
        engine.AddSystem(pass);
        engine.AddRenderPass(pass);
        RenderRegistry.Of(engine);
        Graphics.Device = pass;
    }
}
