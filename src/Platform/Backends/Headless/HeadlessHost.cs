using Platform.Input;
using Platform.Loop;
using Platform.Scene;

namespace Platform.Backends.Headless;

/// <summary>
/// An engine with no window and no devices, whose clock moves only when a frame is stepped. Tests
/// build scenes, step frames with chosen lengths and read the result, deterministically.
/// </summary>
public sealed class HeadlessHost : IFrameHost, IDisposable
{
    private readonly ManualClock _clock = new();

    public HeadlessHost(int width = 1280, int height = 720)
    {
        Engine = new Engine(_clock, this);
        Engine.MakeCurrent();
        Engine.Input.UseSimulated = true;
        App.Screen.SetSize(width, height);
        App.Application.ResetQuit();
        App.Application.IsPlaying = true;
    }

    public Engine Engine { get; }

    public ManualClock Clock => _clock;

    /// <summary>Input held between frames; set keys and buttons here before stepping.</summary>
    public InputFrame Input => Engine.Input.Simulated;

    public int FramesRendered { get; private set; }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds = 1f / 60f)
    {
        _clock.Advance(seconds);
        Engine.RunFrame();
    }

    public void StepFrames(int frames, float seconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="totalSeconds"/> of real time have passed.</summary>
    public void StepSeconds(float totalSeconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(totalSeconds / frameSeconds - 1e-4f);
        StepFrames(frames, frameSeconds);
    }

    /// <summary>Steps until the condition holds or the real-time budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds, float frameSeconds = 1f / 60f)
    {
        float t = 0;
        while (t < maxSeconds)
        {
            if (condition()) return true;
            Step(frameSeconds);
            t += frameSeconds;
        }
        return condition();
    }

    /// <summary>Installs a build list and loads scene <paramref name="index"/> at once.</summary>
    public void LoadScenes(IReadOnlyList<SceneDefinition> scenes, int index = 0)
    {
        SceneManager.SetBuildList(scenes);
        SceneManager.LoadSceneNow(index);
    }

    void IFrameHost.PollInput(InputFrame frame) { }
    void IFrameHost.BeginRender() { }
    void IFrameHost.EndRender() => FramesRendered++;

    public void Dispose()
    {
        Engine.Shutdown();
        Time.Reset();
        App.Application.IsPlaying = false;
    }
}
