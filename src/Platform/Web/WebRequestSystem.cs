using Platform.Loop;
using Platform.Scene;

namespace Platform.Web;

/// <summary>Completes finished web requests on the main thread at the start of each frame.</summary>
public sealed class WebRequestSystem : EngineSystem
{
    public override int Order => -100;

    /// <summary>Adds the system to the current engine once (main thread).</summary>
    public static void Ensure()
    {
        var engine = Engine.Current;
        if (engine is null || engine.GetSystem<WebRequestSystem>() is not null) return;
        engine.AddSystem(new WebRequestSystem());
    }

    public override void EarlyFrame() => WebRequest.DeliverCompleted();
}
