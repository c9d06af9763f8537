namespace Platform.Backends.Raylib;

public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public bool VSync { get; set; } = true;
    public bool Msaa { get; set; } = true;
    public string Title { get; set; } = "Kerbline Rally";
    /// <summary>Stop after this many frames (0 = run until closed). Tests and benchmarks use it.</summary>
    public int MaxFrames { get; set; }
}
