using Platform.Rendering;
using Platform.Scene;

namespace Platform.Raylib.World;

/// <summary>Hooks the 3D world pass into an engine running in the window.</summary>
public static class RaylibWorld
{
    /// <summary>
    /// Whether the world picture's polygon edges are smoothed by an image pass when the window is not
    /// multisampled; the interface is drawn after it and stays sharp. Null (the default) smooths on a
    /// graphics card, where the pass costs a fraction of a millisecond, and not on a software rasteriser,
    /// where its texture reads cost about as much as the whole world pass.
    /// </summary>
    public static bool? EdgeSmoothing { get; set; }

    /// <summary>Whether edges are smoothed in the current window, <see cref="EdgeSmoothing"/> resolved.</summary>
    public static bool EdgeSmoothingInEffect => EdgeSmoothing ?? !SubmitFlusher.Active;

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
