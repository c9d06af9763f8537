using Platform.Settings;

namespace Platform.App;

/// <summary>
/// The player's display choices (full screen, window size, vertical sync, multisampling), kept in the
/// settings store and applied through the window host's <see cref="IDisplayControl"/>. Multisampling is
/// chosen when the window opens, so a change to it takes effect at the next start.
/// </summary>
public static class DisplaySettings
{
    public const string FullScreenKey = "display-fullscreen";
    public const string WidthKey = "display-width";
    public const string HeightKey = "display-height";
    public const string VSyncKey = "display-vsync";
    public const string MsaaKey = "display-msaa";

    public const int MinWidth = 640, MinHeight = 360, MaxSide = 16384;

    /// <summary>The window sizes offered, smallest first; only those that fit the monitor are shown.</summary>
    public static readonly (int Width, int Height)[] StandardSizes =
    {
        (640, 360), (854, 480), (960, 540), (1024, 576), (1280, 720), (1366, 768), (1600, 900),
        (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160),
    };

    /// <summary>Set by the window host when it opens; null without a window (tests, the headless host).</summary>
    public static IDisplayControl? Control { get; set; }

    /// <summary>Declares the keys' ranges so a damaged value is logged and replaced by its default.</summary>
    public static void DeclareRanges()
    {
        SettingsStore.DeclareIntRange(FullScreenKey, 0, 1, 0);
        SettingsStore.DeclareIntRange(WidthKey, MinWidth, MaxSide, 1280);
        SettingsStore.DeclareIntRange(HeightKey, MinHeight, MaxSide, 720);
        SettingsStore.DeclareIntRange(VSyncKey, 0, 1, 1);
        SettingsStore.DeclareIntRange(MsaaKey, 0, 1, 0);
    }

    public static bool FullScreen => Control?.FullScreen ?? SettingsStore.GetInt(FullScreenKey, 0) == 1;
    public static int Width => SettingsStore.GetInt(WidthKey, 1280);
    public static int Height => SettingsStore.GetInt(HeightKey, 720);
    public static bool HasStoredSize => SettingsStore.HasKey(WidthKey) && SettingsStore.HasKey(HeightKey);
    public static bool VSync => SettingsStore.GetInt(VSyncKey, 1) == 1;
    public static bool Msaa => SettingsStore.GetInt(MsaaKey, 0) == 1;

    public static void SetFullScreen(bool on)
    {
        Control?.SetFullScreen(on);
        Store(FullScreenKey, on ? 1 : 0);
        Log.Log.InfoFormat("Full screen {0}", on ? "on" : "off");
    }

    /// <summary>F11 and Alt+Enter.</summary>
    public static void ToggleFullScreen() => SetFullScreen(!FullScreen);

    public static void SetWindowSize(int width, int height)
    {
        width = Math.Clamp(width, MinWidth, MaxSide);
        height = Math.Clamp(height, MinHeight, MaxSide);
        Control?.SetWindowSize(width, height);
        SettingsStore.SetInt(WidthKey, width);
        Store(HeightKey, height);
    }

    public static void SetVSync(bool on)
    {
        Control?.SetVSync(on);
        Store(VSyncKey, on ? 1 : 0);
    }

    public static void SetMsaa(bool on) => Store(MsaaKey, on ? 1 : 0);

    /// <summary>The standard sizes no larger than the monitor; the smallest is always offered.</summary>
    public static List<(int Width, int Height)> SizesThatFit(int monitorWidth, int monitorHeight)
    {
        var list = new List<(int, int)>();
        foreach (var s in StandardSizes)
            if (s.Width <= monitorWidth && s.Height <= monitorHeight) list.Add(s);
        if (list.Count == 0) list.Add(StandardSizes[0]);
        return list;
    }

    private static void Store(string key, int value)
    {
        SettingsStore.SetInt(key, value);
        SettingsStore.Save();
    }
}
