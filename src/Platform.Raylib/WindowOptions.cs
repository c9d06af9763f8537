namespace Platform.Raylib;

public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>4x multisampling. Off by default: a software renderer spends about a third of a frame on it.</summary>
    public bool Msaa { get; set; }
    public string Title { get; set; } = "Kerbline Rally";
    /// <summary>Stop after this many frames (0 = run until closed). Tests and benchmarks use it.</summary>
    public int MaxFrames { get; set; }
}
