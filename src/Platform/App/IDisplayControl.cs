namespace Platform.App;

/// <summary>What the window host lets the game change about the window while it runs.</summary>
public interface IDisplayControl
{
    bool FullScreen { get; }

    void SetFullScreen(bool on);

    /// <summary>Sets the size of the window when it is not full screen (applied when it leaves full screen).</summary>
    void SetWindowSize(int width, int height);

    void SetVSync(bool on);

    /// <summary>The size of the monitor the window is on, in pixels.</summary>
    (int Width, int Height) MonitorSize { get; }
}
