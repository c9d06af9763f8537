// The usage text and option errors are printed before the log exists, for the person at the terminal:
// the one place in the game that writes to the console directly.
#pragma warning disable RS0030
using Platform.App;
using Platform.Raylib;
using Platform.Log;
using Platform.Scene;
using Platform.Settings;

/// <summary>Entry point: reads the options, opens the window and runs the game.</summary>
public static class Program
{
    private static readonly string[] s_flags = { "fullscreen", "no-vsync", "no-msaa", "msaa", "autopilot", "offline", "gallery", "help", "ui-demo" };

    public static int Main(string[] args)
    {
        var cmd = new CommandLine(args, s_flags);
        if (cmd.Has("help") || cmd.Errors.Count > 0)
        {
            foreach (var e in cmd.Errors) Console.Error.WriteLine(e);
            PrintUsage();
            return cmd.Has("help") ? 0 : 2;
        }

        if (cmd.Has("offline")) Environment.SetEnvironmentVariable("KERBLINE_OFFLINE", "1");
        Log.AddSink(new ConsoleSink());
        var configDir = cmd.Get("config-dir");
        if (!string.IsNullOrWhiteSpace(configDir)) SettingsStore.UseDirectory(configDir);
        var logPath = cmd.Get("log") ?? Path.Combine(SettingsStore.Directory, "last-run.log");
        using var fileSink = TryOpenLog(logPath);

        var options = new WindowOptions
        {
            FullScreen = cmd.Has("fullscreen"),
            VSync = !cmd.Has("no-vsync"),
            Msaa = cmd.Has("msaa") && !cmd.Has("no-msaa"),
        };
        if (cmd.Get("size") is not null)
        {
            if (!cmd.TryGetSize("size", out int w, out int h))
            {
                Console.Error.WriteLine("--size takes WIDTHxHEIGHT, for example 1600x900.");
                return 2;
            }
            options.Width = w;
            options.Height = h;
        }
        if (cmd.TryGetInt("frames", out int frames)) options.MaxFrames = frames;

        // The window library crashes instead of failing cleanly when there is no display to open.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("There is no display to open the game's window on (DISPLAY is not set).");
            return 1;
        }

        // A polite kill (SIGTERM, Ctrl+C) ends the loop normally so settings are saved.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; Application.Quit(); });
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => { ctx.Cancel = true; Application.Quit(); });

        // The window library saves its own "screenshotNNN.png" into the working directory on F12 and
        // cannot be told not to; give it a scratch directory so nothing lands where the game was started.
        var scratch = Path.Combine(Path.GetTempPath(), "kerbline-rally-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(scratch);
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Could not use a scratch directory: {0}", ex.Message);
        }

        using var host = new RaylibHost(options);
        host.ScreenshotDirectory = Path.Combine(SettingsStore.Directory, "screenshots");
        if (cmd.Get("screenshot") is { } shotArg && Path.GetFullPath(shotArg) is var shot)
        {
            int at = cmd.TryGetInt("screenshot-frame", out int f) ? f : 60;
            int count = 0;
            host.AfterPasses += () => { if (++count == at) host.RequestScreenshot(shot); };
        }
        Log.InfoFormat("{0} {1} starting; settings in '{2}'.", Application.ProductName, Application.Version, SettingsStore.Directory);
        SoftwareRenderer.UseThreadsUnlessSet();
        host.Open();
        GameSetup.Install(host, cmd);
        if (cmd.Get("bench-out") is { } benchOut)
        {
            int benchFrames = cmd.TryGetInt("bench-frames", out int bf) && bf > 0 ? bf : 1000;
            int benchWarmup = cmd.TryGetInt("bench-warmup", out int bw) && bw >= 0 ? bw : 300;
            host.Engine.AddSystem(new FrameRecorder(benchWarmup, benchFrames, benchOut));
        }
        host.Run();
        SettingsStore.SaveIfDirty();
        try { Directory.Delete(scratch, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        Log.Info("Quit.");
        return 0;
    }

    private static FileSink? TryOpenLog(string path)
    {
        try
        {
            var sink = new FileSink(path);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Could not open the log file '{0}': {1}", path, ex.Message);
            return null;
        }
    }

    private static void PrintUsage()
    {
        Console.WriteLine("""
            Kerbline Rally

            Options:
              --fullscreen           start in full screen
              --size WxH             window size (default 1280x720)
              --no-vsync             do not wait for the display's refresh
              --msaa                 4x multisampling (off by default: slow on software renderers)
              --no-msaa              no multisampling (the default)
              --config-dir DIR       where settings and the log are kept
              --log FILE             write the log to FILE
              --scene N              start in scene N (0 is the front end)
              --autopilot            the computer drives the player's car
              --laps N               race N laps whatever the track says
              --cars N               at most N cars on the grid (yours included)
              --offline              no connectivity check at start
              --promo-server URL     address of the promotion server (also KERBLINE_PROMO_SERVER)
              --url-opener KIND      'system' opens addresses in the browser, 'log' only logs them (also KERBLINE_URL_OPENER)
              --ads-simulation TEXT  how the stand-in ads SDK behaves (also KERBLINE_ADS_SIMULATION)
              --gallery              start in the interface library's gallery
              --ui-demo              start in the interface toolkit's demonstration scene
              --frames N             quit after N frames
              --grid N               race N cars (1 to 8) on every track instead of its own number
              --bench-out FILE       record frame times, allocation and memory to FILE, then quit
              --bench-frames N       frames to record (default 1000)
              --bench-warmup N       frames before recording starts (default 300)
              --screenshot FILE      save a PNG of frame --screenshot-frame (default 60)
              --help                 this text
            """);
    }
}
