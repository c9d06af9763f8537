using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform.Rendering;

namespace Window.Tests;

/// <summary>
/// The built game started as its own process under the virtual display, driven with real X input
/// events through xdotool, observed through its log file, its test probe (the screens shown, the selection
/// and where each control is, rewritten by the game as they change) and F12 screenshots. Tests wait on the
/// probe's states, never on guessed times, so a slow machine makes them slower, not wrong.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private string _windowId = "";
    private int _shots;

    public string ConfigDir { get; }
    public string LogPath => Path.Combine(ConfigDir, "game.log");
    public string ProbePath => Path.Combine(ConfigDir, "probe.json");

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
        psi.ArgumentList.Add("--test-probe");
        psi.ArgumentList.Add(Path.Combine(configDir, "probe.json"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A second run in the same folder must not be answered by the states its predecessor left.
        File.Delete(Path.Combine(configDir, "probe.json"));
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
            game.FocusOnceDrawn();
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

    /// <summary>
    /// Gives the window the keyboard once the game draws into it. Focus asked for while the window is
    /// still being mapped does not hold (there is no window manager to give it later), and keys sent
    /// then are lost.
    /// </summary>
    private void FocusOnceDrawn()
    {
        WaitForProbe(_ => true, "the game's first frames");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            XDo("windowfocus", "--sync", _windowId);
            if (XDo("getwindowfocus").Trim() == _windowId) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The game's window did not take the keyboard; xdotool said: {_lastXdoError}");
            Thread.Sleep(100);
        }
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
        // The probe looks after the frame's layout pass: a state of the new size has the controls at their new places.
        WaitForProbe(s => s.Width == width && s.Height == height && !s.Transitioning, $"the layout at {width}x{height}", seconds);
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

    // ------------------------------------------------------------------ the test probe

    /// <summary>The probe's last state, or null before the game has written one.</summary>
    public ProbeState? ReadProbe()
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                if (!File.Exists(ProbePath)) return null;
                // The game replaces the file whole, so any text read is one complete state.
                return ProbeState.Parse(File.ReadAllText(ProbePath));
            }
            catch (IOException)
            {
                Thread.Sleep(10);                              // being replaced at this moment
            }
        }
        return null;
    }

    /// <summary>Waits until the probe reports a state that <paramref name="condition"/> accepts, and returns it.</summary>
    /// <exception cref="TimeoutException">None came: the message names <paramref name="what"/> and shows the last state and the log.</exception>
    public ProbeState WaitForProbe(Func<ProbeState, bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        ProbeState? last = null;
        while (true)
        {
            last = ReadProbe() ?? last;
            if (last is not null && condition(last)) return last;
            if (_process.HasExited || DateTime.UtcNow > deadline)
            {
                var why = _process.HasExited ? "the game exited" : $"{seconds} s passed";
                throw new TimeoutException($"Waited for {what}, but {why}. Last state:\n{last?.Text ?? "(none)"}\nLog:\n{ReadLog()}");
            }
            Thread.Sleep(40);
        }
    }

    /// <summary>Waits until the game has drawn at least <paramref name="frames"/> more frames (the probe writes at least once a second).</summary>
    public ProbeState WaitFrames(int frames, double seconds = 30)
    {
        int from = WaitForProbe(_ => true, "a first state", seconds).Frame;
        return WaitForProbe(s => s.Frame >= from + frames, $"{frames} more frames", seconds);
    }

    /// <summary>Waits until nothing the probe reports has changed for <paramref name="frames"/> frames: animations and scrolling have come to rest.</summary>
    public ProbeState WaitForStill(int frames = 20, double seconds = 30)
    {
        var first = WaitForProbe(_ => true, "a first state", seconds);
        var since = first;
        return WaitForProbe(s =>
        {
            if (s.Body != since.Body) since = s;
            return s.Frame >= since.Frame + frames;
        }, $"{frames} frames without a change", seconds);
    }

    /// <summary>Waits until the screen (named as the log's "Menu screen shown" names it) is in and no screen is moving.</summary>
    public ProbeState WaitForScreen(string screen, double seconds = 30) => WaitForProbe(s => s.Shows(screen), $"the screen '{screen}'", seconds);

    /// <summary>Waits until the selected control has the caption (or object name) <paramref name="label"/>.</summary>
    public ProbeState WaitForSelected(string label, double seconds = 10) => WaitForProbe(s => s.SelectedIs(label), $"'{label}' selected", seconds);

    /// <summary>Where the control with the caption (or object name) <paramref name="label"/> is, once nothing moves and a click at its centre would reach it.</summary>
    public ProbeButton ButtonRect(string label, double seconds = 10)
        => WaitForProbe(s => !s.Transitioning && s.Button(label) is { Hit: true }, $"a control '{label}' that a click reaches", seconds).Button(label)!;

    /// <summary>Clicks the middle of the control with the caption (or object name) <paramref name="label"/>.</summary>
    public ProbeButton ClickButton(string label, double seconds = 10)
    {
        var b = ButtonRect(label, seconds);
        var (x, y) = b.Centre;
        Click(x, y);
        return b;
    }

    /// <summary>
    /// Asks for a full-screen advert of <paramref name="kind"/> ("rewarded video", "interstitial") with
    /// <paramref name="request"/> and waits until it is up. An advert the SDK is still loading is refused
    /// ("not ready yet" in the log); then it is asked for again once the refusal is seen.
    /// </summary>
    public ProbeState RequestAdvert(Action request, string kind, double seconds = 30)
    {
        const string refused = "ad is not ready yet.";
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            int refusals = CountInLog(refused);
            request();
            var state = WaitForProbe(s => s.Advert?.Kind == kind || CountInLog(refused) > refusals, $"the {kind} or its refusal", Math.Max(1, (deadline - DateTime.UtcNow).TotalSeconds));
            if (state.Advert?.Kind == kind) return state;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The {kind} was never ready:\n" + ReadLog());
            Thread.Sleep(250);                                 // the SDK's loading has no state of its own to wait on
        }
    }

    private int CountInLog(string text)
    {
        var log = ReadLog();
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits for a game that is ending by itself; its exit code.</summary>
    public int WaitForExit(int seconds = 20)
    {
        if (!_process.WaitForExit(seconds * 1000)) throw new TimeoutException("The game did not end by itself.");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Asks the game to quit (as a desktop would) and waits for it.</summary>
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
