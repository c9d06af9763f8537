using System.Numerics;
using Platform.App;
using Platform.Input;
using Platform.Loop;
using Platform.Scene;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// The desktop window: opens it, feeds keyboard, mouse and gamepad into the engine each frame and
/// wraps the engine's render passes in the window's drawing calls.
/// </summary>
public sealed class RaylibHost : IFrameHost, IDisplayControl, IDisposable
{
    private readonly WindowOptions _options;
    private readonly SystemClock _clock = new();
    private bool _open;
    private bool _disposed;
    private readonly List<(string path, int frame)> _screenshots = new();

    public RaylibHost(WindowOptions options)
    {
        _options = options;
        Engine = new Engine(_clock, this);
        Engine.MakeCurrent();
    }

    public Engine Engine { get; }

    public Color ClearColor { get; set; } = new(120, 170, 220, 255);

    /// <summary>Raised inside drawing, after every pass, for overlays that belong to the host (screenshots).</summary>
    public event Action? AfterPasses;

    public void Open()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!(bool)RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        RL.SetWindowMinSize(640, 360);
        RL.SetExitKey(KeyboardKey.Null);
        if (_options.FullScreen)
        {
            int monitor = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            RL.ToggleFullscreen();
            App.Screen.SetFullScreen(true);
        }
        _windowedWidth = _options.Width;
        _windowedHeight = _options.Height;
        App.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        App.Application.IsPlaying = true;
        _open = true;
        DisplaySettings.Control = this;
    }

    // ------------------------------------------------------------------ display control

    private int _windowedWidth = 1280, _windowedHeight = 720;
    private bool _fullScreenKeysWereDown;

    bool IDisplayControl.FullScreen => _open && (bool)RL.IsWindowFullscreen();

    (int Width, int Height) IDisplayControl.MonitorSize
    {
        get
        {
            if (!_open) return (_options.Width, _options.Height);
            int monitor = RL.GetCurrentMonitor();
            return (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        }
    }

    void IDisplayControl.SetFullScreen(bool on)
    {
        if (!_open || on == (bool)RL.IsWindowFullscreen()) return;
        if (on)
        {
            _windowedWidth = RL.GetScreenWidth();
            _windowedHeight = RL.GetScreenHeight();
            int monitor = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            RL.ToggleFullscreen();
        }
        else
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(_windowedWidth, _windowedHeight);
        }
        App.Screen.SetFullScreen(on);
        App.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    void IDisplayControl.SetWindowSize(int width, int height)
    {
        _windowedWidth = width;
        _windowedHeight = height;
        if (!_open || (bool)RL.IsWindowFullscreen()) return;
        RL.SetWindowSize(width, height);
        App.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    void IDisplayControl.SetVSync(bool on)
    {
        if (!_open) return;
        if (on) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>The first connected gamepad, so one plugged in while the game runs is used at once.</summary>
    private static int FindGamepad()
    {
        for (int i = 0; i < 4; i++) if ((bool)RL.IsGamepadAvailable(i)) return i;
        return -1;
    }

    /// <summary>Runs frames until the window closes, the game quits, or the frame limit is reached.</summary>
    public void Run()
    {
        if (!_open) Open();
        int frames = 0;
        while (!(bool)RL.WindowShouldClose() && !App.Application.QuitRequested)
        {
            Engine.RunFrame();
            frames++;
            if (_options.MaxFrames > 0 && frames >= _options.MaxFrames) break;
        }
    }

    /// <summary>Where F12 saves screenshots ("shot-001.png", ...); null switches the key off.</summary>
    public string? ScreenshotDirectory { get; set; }

    private bool _f12WasDown;
    private bool _hadGamepad;

    // Input gathered from the window's event queue between the frame's polls (see SampleEvents).
    private readonly bool[] _keysPressed = new bool[(int)Key.Count];
    private readonly bool[] _buttonsPressed = new bool[3];
    private readonly List<char> _typed = new();
    private Vector2 _scroll;
    private bool _resized;
    private int _shotNumber;

    /// <summary>Saves a PNG of the next drawn frame.</summary>
    public void RequestScreenshot(string path) => _screenshots.Add((path, 0));

    /// <summary>
    /// Collects what the window's last event poll delivered: the queue of key presses (a key pressed and
    /// released within one poll is still in it), mouse and gamepad buttons that went down, typed
    /// characters, wheel and resizes. Raylib keeps no queue of button presses, only their state at each
    /// poll, so the window's events are also polled once in the middle of each frame, before the picture
    /// is finished: a click then goes unseen only when its press and release arrive in the same poll.
    /// </summary>
    private void SampleEvents()
    {
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            var key = RaylibKeys.FromCode(code);
            if (key != Key.None) _keysPressed[(int)key] = true;
        }
        int padIndex = FindGamepad();
        if (padIndex >= 0)
        {
            var padMap = RaylibKeys.Pad;
            for (int i = 0; i < padMap.Length; i++)
            {
                if ((bool)RL.IsGamepadButtonPressed(padIndex, padMap[i].button)) _keysPressed[(int)padMap[i].key] = true;
            }
        }
        if ((bool)RL.IsMouseButtonPressed(MouseButton.Left)) _buttonsPressed[0] = true;
        if ((bool)RL.IsMouseButtonPressed(MouseButton.Right)) _buttonsPressed[1] = true;
        if ((bool)RL.IsMouseButtonPressed(MouseButton.Middle)) _buttonsPressed[2] = true;
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x10000) _typed.Add((char)c);
        }
        _scroll += RL.GetMouseWheelMoveV();
        if ((bool)RL.IsWindowResized()) _resized = true;
    }

    void IFrameHost.PollInput(InputFrame frame)
    {
        SampleEvents();
        if (_resized)
        {
            _resized = false;
            int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
            if (width != App.Screen.Width || height != App.Screen.Height) Log.Log.InfoFormat("Window resized to {0}x{1}", width, height);
            App.Screen.SetSize(width, height);
        }
        var map = RaylibKeys.Map;
        for (int i = 0; i < map.Length; i++) frame.Keys[(int)map[i].key] = (bool)RL.IsKeyDown((KeyboardKey)map[i].code);
        bool chordAlt = frame.Keys[(int)Key.LeftAlt] || frame.Keys[(int)Key.RightAlt];
        for (int i = 0; i < _keysPressed.Length; i++)
        {
            if (!_keysPressed[i]) continue;
            _keysPressed[i] = false;
            // The Enter of Alt+Enter switches full screen; it never reaches a menu.
            if (chordAlt && (i == (int)Key.Return || i == (int)Key.KeypadEnter)) continue;
            frame.Tap((Key)i);
        }
        int padIndex = FindGamepad();
        bool pad = padIndex >= 0;
        if (pad != _hadGamepad) Log.Log.InfoFormat(pad ? "Gamepad connected: {0}" : "Gamepad disconnected", pad ? RL.GetGamepadName_(padIndex) : string.Empty);
        _hadGamepad = pad;
        frame.GamepadPresent = pad;
        var padMap = RaylibKeys.Pad;
        for (int i = 0; i < padMap.Length; i++) frame.Keys[(int)padMap[i].key] = pad && (bool)RL.IsGamepadButtonDown(padIndex, padMap[i].button);
        frame.GamepadLeftStick = pad ? new Vector2(RL.GetGamepadAxisMovement(padIndex, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(padIndex, GamepadAxis.LeftY)) : default;
        frame.GamepadRightStick = pad ? new Vector2(RL.GetGamepadAxisMovement(padIndex, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(padIndex, GamepadAxis.RightY)) : default;

        // F11 and Alt+Enter switch full screen from anywhere; the Enter of that chord is not a menu's Enter.
        bool alt = frame.Keys[(int)Key.LeftAlt] || frame.Keys[(int)Key.RightAlt];
        bool altEnter = alt && (frame.Keys[(int)Key.Return] || frame.Keys[(int)Key.KeypadEnter]);
        bool fullScreenKeys = frame.Keys[(int)Key.F11] || altEnter;
        if (altEnter)
        {
            frame.Keys[(int)Key.Return] = false;
            frame.Keys[(int)Key.KeypadEnter] = false;
        }
        if (fullScreenKeys && !_fullScreenKeysWereDown) DisplaySettings.ToggleFullScreen();
        _fullScreenKeysWereDown = fullScreenKeys;

        bool f12 = frame.Keys[(int)Key.F12];
        if (f12 && !_f12WasDown && ScreenshotDirectory is not null)
        {
            string path;
            do { path = Path.Combine(ScreenshotDirectory, $"shot-{++_shotNumber:000}.png"); } while (File.Exists(path));
            RequestScreenshot(path);
        }
        _f12WasDown = f12;

        var m = RL.GetMousePosition();
        frame.MousePosition = new Vector2(m.X, App.Screen.Height - m.Y);
        frame.MouseButtons[0] = (bool)RL.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = (bool)RL.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = (bool)RL.IsMouseButtonDown(MouseButton.Middle);
        for (int i = 0; i < _buttonsPressed.Length; i++)
        {
            if (!_buttonsPressed[i]) continue;
            frame.TapMouseButton(i);
            _buttonsPressed[i] = false;
        }
        frame.Scroll = _scroll;
        _scroll = default;
        frame.Text.Clear();
        frame.Text.AddRange(_typed);
        _typed.Clear();
    }

    void IFrameHost.BeginRender()
    {
        RL.BeginDrawing();
        RL.ClearBackground(ClearColor);
    }

    void IFrameHost.EndRender()
    {
        AfterPasses?.Invoke();
        if (_screenshots.Count > 0)
        {
            // Flush the batch first, or 2D drawing of this frame is missing from the capture.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            foreach (var (path, _) in _screenshots)
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Written beside and renamed, so a reader never sees half a file.
                var temp = Path.Combine(string.IsNullOrEmpty(dir) ? "." : dir, "." + Path.GetFileNameWithoutExtension(path) + ".writing.png");
                if ((bool)RL.ExportImage(image, temp)) File.Move(temp, path, overwrite: true);
                Log.Log.InfoFormat("Screenshot saved: {0}", Path.GetFileName(path));
            }
            RL.UnloadImage(image);
            _screenshots.Clear();
        }
        RL.PollInputEvents();
        SampleEvents();
        RL.EndDrawing();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Everything that holds GPU or audio handles lets go while the window (and its GL context) still exists.
        Engine.Shutdown();
        if (ReferenceEquals(DisplaySettings.Control, this)) DisplaySettings.Control = null;
        if (_open)
        {
            RL.CloseWindow();
            _open = false;
        }
        App.Application.IsPlaying = false;
    }
}
