using Platform.Scene;
using Platform.UI;

namespace Platform.Raylib.Ui;

/// <summary>Installs the interface toolkit's drawing into a windowed engine.</summary>
public static class RaylibUi
{
    /// <summary>Adds the canvas render pass (order 100) to <paramref name="engine"/>; returns it. Safe to call twice.</summary>
    public static UiRenderPass Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        for (int i = 0; i < engine.RenderPasses.Count; i++)
            if (engine.RenderPasses[i] is UiRenderPass existing) return existing;
        if (engine.GetSystem<UiSystem>() is null) engine.AddSystem(new UiSystem());
        var pass = new UiRenderPass();
        engine.AddRenderPass(pass);
        return pass;
    }

    /// <summary>
    /// Starts rasterising <paramref name="font"/>'s glyph atlases (both faces) on worker threads, so that
    /// its first text draw need not wait; needs no window. Call it as early as the font is known.
    /// </summary>
    public static void PrepareFont(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        UiFontAtlas.Prepare(font.Regular);
        if (!ReferenceEquals(font.Bold, font.Regular)) UiFontAtlas.Prepare(font.Bold);
    }
}
