using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform.Rendering;

namespace Window.Tests;

/// <summary>
/// The built game started as its own process under the virtual display, driven with real X input
/// events through xdotool, observed through its log file and F12 screenshots.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private string _windowId = "";
    private int _shots;

    public string ConfigDir { get; }
    public string LogPath => Path.Combine(ConfigDir, "game.log");

    private GameProcess(Process process, string configDir)
    {
        _process = process;
        ConfigDir = configDir;
    }

    public static string NewConfigDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerbline-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Finds the game's build output beside this test project's (same configuration).</summary>
    public static string GameDll()
    {
        var here = AppContext.BaseDirectory; // tests/Window.Tests/bin/<Config>/net10.0/
        var dir = new DirectoryInfo(here);
        var config = dir.Parent!.Name;
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Game", "bin", config, "net10.0", "KerblineRally.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The game is not built; build the solution first.", dll);
        return dll;
    }

    public static GameProcess Start(string configDir, params string[] args) => Start(configDir, null, args);

    /// <summary>Starts the game with <paramref name="environment"/> added to its environment (a sound server's address, say).</summary>
    public static GameProcess Start(string configDir, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        TestSupport.DisplayCheck.Require();
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(GameDll());
        psi.ArgumentList.Add("--config-dir");
        psi.ArgumentList.Add(configDir);
        psi.ArgumentList.Add("--log");
        psi.ArgumentList.Add(Path.Combine(configDir, "game.log"));
        // Tests never reach out to the internet; the promotion server, when wanted, runs on loopback.
        psi.ArgumentList.Add("--offline");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "8";
        if (environment is not null) foreach (var (name, value) in environment) psi.Environment[name] = value;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
        var game = new GameProcess(p, configDir);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (game._output) game._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (game._output) game._output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            game.FindWindow();
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    private void FindWindow()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited) throw new InvalidOperationException("The game exited at start:\n" + Output);
            // --all: both criteria must hold (xdotool otherwise matches either).
            var ids = XDo("search", "--all", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture), "--name", "Kerbline");
            var first = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (first is not null)
            {
                _windowId = first.Trim();
                XDo("windowfocus", "--sync", _windowId);
                return;
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"The game's window (pid {_process.Id}) did not appear; xdotool said: {_lastXdoError}\n" + Output);
    }

    /// <summary>Holds a key long enough for per-frame queries to see it (xdotool key names: Return, Escape, Left, a, ...).</summary>
    public void Press(string key, int holdMs = 120)
    {
        XDo("keydown", "--window", _windowId, key);
        Thread.Sleep(holdMs);
        XDo("keyup", "--window", _windowId, key);
        Thread.Sleep(60);
    }

    public void Hold(string key) => XDo("keydown", "--window", _windowId, key);
    public void Release(string key) => XDo("keyup", "--window", _windowId, key);

    /// <summary>Clicks at a point given in window pixels from the top-left.</summary>
    public void Click(int x, int y, int holdMs = 120)
    {
        XDo("mousemove", "--window", _windowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(80);
        XDo("mousedown", "1");
        Thread.Sleep(holdMs);
        XDo("mouseup", "1");
        Thread.Sleep(60);
    }

    /// <summary>Drags with the left button from one window point to another in steps.</summary>
    public void Drag(int x0, int y0, int x1, int y1, int steps = 12, int stepMs = 16)
    {
        XDo("mousemove", "--window", _windowId, x0.ToString(CultureInfo.InvariantCulture), y0.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(80);
        XDo("mousedown", "1");
        Thread.Sleep(80);
        for (int i = 1; i <= steps; i++)
        {
            int x = x0 + (x1 - x0) * i / steps;
            int y = y0 + (y1 - y0) * i / steps;
            XDo("mousemove", "--window", _windowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(stepMs);
        }
        XDo("mouseup", "1");
        Thread.Sleep(60);
    }

    public void Scroll(bool up, int clicks = 1)
    {
        for (int i = 0; i < clicks; i++)
        {
            XDo("click", up ? "4" : "5");
            Thread.Sleep(40);
        }
    }

    /// <summary>
    /// Resizes the window as a user dragging its border would (the virtual display has no window manager,
    /// so the size is set directly) and waits until the game has logged the new size.
    /// </summary>
    public void Resize(int width, int height, double seconds = 10)
    {
        XDo("windowsize", _windowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        var line = string.Create(CultureInfo.InvariantCulture, $"Window resized to {width}x{height}");
        if (!WaitForLog(line, seconds)) throw new TimeoutException($"The game did not report the new size {width}x{height}:\n" + Output);
        // Layout is rebuilt in the frame after the size change; give it a couple of frames.
        Thread.Sleep(300);
    }

    /// <summary>Presses F12 and waits for the game to write the screenshot; returns it decoded.</summary>
    /// <remarks>Hold F12 longer (<paramref name="holdMs"/>) where frames may be slow, as in a race on a busy machine.</remarks>
    public Texture2D Screenshot(string? saveAs = null, int holdMs = 120)
    {
        _shots++;
        var path = Path.Combine(ConfigDir, "screenshots", $"shot-{_shots:000}.png");
        Press("F12", holdMs);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(path))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No screenshot was written:\n" + Output);
            Thread.Sleep(50);
        }
        var bytes = File.ReadAllBytes(path);
        if (saveAs is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(saveAs)!);
            File.Copy(path, saveAs, true);
        }
        return Texture2D.FromEncoded(bytes) ?? throw new InvalidDataException("The screenshot is not a readable PNG.");
    }

    public string ReadLog()
    {
        if (!File.Exists(LogPath)) return "";
        using var fs = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }

    /// <summary>Waits until the log holds a line containing <paramref name="text"/>.</summary>
    public bool WaitForLog(string text, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (ReadLog().Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited) return ReadLog().Contains(text, StringComparison.Ordinal);
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Asks the game to quit (as a desktop would) and waits for it.</summary>
    /// <summary>Waits for a game that is ending by itself; its exit code.</summary>
    public int WaitForExit(int seconds = 20)
    {
        if (!_process.WaitForExit(seconds * 1000)) throw new TimeoutException("The game did not end by itself.");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public int Quit(int seconds = 20)
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start("kill", new[] { "-TERM", _process.Id.ToString(CultureInfo.InvariantCulture) });
            kill?.WaitForExit();
        }
        if (!_process.WaitForExit(seconds * 1000)) throw new TimeoutException("The game did not quit.");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private static string _lastXdoError = "";

    private static string XDo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (error.Length > 0) _lastXdoError = error.Trim();
        return output;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
