/*
 * Gives a test its own headless engine, with a capturing sink on the static log and callback
 * exceptions gathered in a list to assert on. Hold it in a using declaration, since Dispose is
 * what takes the sink off again.
 */
using Platform.Backends.Headless;
using Platform.Log;
using Tarvello.Common.Utils.Runtime;

namespace Common.Tests;

/// <summary>A headless engine with a captured log and captured callback exceptions, optionally started like the game starts.</summary>
internal sealed class EngineScope : IDisposable
{
    public EngineScope(bool bootstrap = false)
    {
        Host = new HeadlessHost();
        Log = new CapturingSink();
        Platform.Log.Log.AddSink(Log);
        Host.Engine.ExceptionHandler = (ex, _) => { lock (Exceptions) Exceptions.Add(ex); };
        // Runs last, so what startup logs or throws in callbacks is captured too.
        if (bootstrap) RuntimeBootstrap.BeforeFirstSceneLoad();
    }

    public HeadlessHost Host { get; }

    public CapturingSink Log { get; }

    public List<Exception> Exceptions { get; } = new();

    public LogEntry[] Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).ToArray();

    public void Step(float seconds = 1f / 60f) => Host.Step(seconds);

    public void Dispose()
    {
        Platform.Log.Log.RemoveSink(Log);
        Host.Dispose();
    }
}
