using System.Numerics;

namespace Platform.Input;

/// <summary>
/// Per-engine input state: this frame's and last frame's raw input, from which "pressed this frame"
/// and "released this frame" follow. Tests drive it through <see cref="Simulated"/>.
/// </summary>
public sealed class InputSystem
{
    private readonly InputFrame _current = new();
    private readonly InputFrame _previous = new();
    private readonly Touch[] _touches = new Touch[1];
    private int _touchCount;
    private float _verticalSmoothed;
    private float _horizontalSmoothed;
    // Presses that could not be shown in the frame they happened (the key was still showing as held); they show next frame.
    private readonly bool[] _keysOwed = new bool[(int)Key.Count];
    private readonly bool[] _buttonsOwed = new bool[3];

    /// <summary>Input that tests (or tools) hold between frames; copied into every frame before the backend polls.</summary>
    public InputFrame Simulated { get; } = new();

    public bool UseSimulated { get; set; }

    public InputFrame Current => _current;
    internal InputFrame Previous => _previous;

    internal void BeginFrame()
    {
        _previous.CopyHeldFrom(_current);
        if (UseSimulated)
        {
            _current.CopyHeldFrom(Simulated);
            _current.Scroll = Simulated.Scroll;
            _current.Text.AddRange(Simulated.Text);
            Array.Copy(Simulated.KeysPressed, _current.KeysPressed, _current.KeysPressed.Length);
            Array.Copy(Simulated.MouseButtonsPressed, _current.MouseButtonsPressed, _current.MouseButtonsPressed.Length);
            Simulated.Scroll = default;
            Simulated.Text.Clear();
            Array.Clear(Simulated.KeysPressed);
            Array.Clear(Simulated.MouseButtonsPressed);
        }
        else
        {
            _current.Scroll = default;
            _current.Text.Clear();
            Array.Clear(_current.KeysPressed);
            Array.Clear(_current.MouseButtonsPressed);
        }
    }

    internal void EndPoll()
    {
        ResolveTaps(_current.Keys, _current.KeysPressed, _previous.Keys, _keysOwed);
        ResolveTaps(_current.MouseButtons, _current.MouseButtonsPressed, _previous.MouseButtons, _buttonsOwed);

        // Finger 0 follows the left mouse button.
        bool down = _current.MouseButtons[0];
        bool wasDown = _previous.MouseButtons[0];
        if (down || wasDown)
        {
            var t = new Touch
            {
                FingerId = 0,
                Position = _current.MousePosition,
                DeltaPosition = wasDown ? _current.MousePosition - _previous.MousePosition : Vector2.Zero,
            };
            t.Phase = !wasDown ? TouchPhase.Began : !down ? TouchPhase.Ended : t.DeltaPosition != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[0] = t;
            _touchCount = 1;
        }
        else
        {
            _touchCount = 0;
        }

        float dt = Loop.Time.UnscaledDeltaTime;
        _verticalSmoothed = Smooth(_verticalSmoothed, RawAxis(Key.UpArrow, Key.W, Key.DownArrow, Key.S, _current.GamepadLeftStick.Y), dt);
        _horizontalSmoothed = Smooth(_horizontalSmoothed, RawAxis(Key.RightArrow, Key.D, Key.LeftArrow, Key.A, _current.GamepadLeftStick.X), dt);
    }

    /// <summary>
    /// A press that was released again before the frame polled is shown as held for this one frame (its
    /// release follows in the next), so every reader sees it go down and up exactly once. A press seen
    /// while the key still showed as held from the frame before shows as a release now and a press next frame.
    /// </summary>
    private static void ResolveTaps(bool[] held, bool[] pressed, bool[] wasHeld, bool[] owed)
    {
        // Most frames press nothing and owe nothing, and then nothing below changes: two vectorised
        // scans settle that instead of a pass over every key.
        if (!pressed.AsSpan().Contains(true) && !owed.AsSpan().Contains(true)) return;
        for (int i = 0; i < held.Length; i++)
        {
            if (owed[i])
            {
                owed[i] = false;
                held[i] = true;
            }
            else if (pressed[i] && wasHeld[i])
            {
                held[i] = false;
                owed[i] = true;
            }
            else if (pressed[i])
            {
                held[i] = true;
            }
        }
    }

    private float RawAxis(Key posA, Key posB, Key negA, Key negB, float stick)
    {
        float v = 0;
        if (_current.Keys[(int)posA] || _current.Keys[(int)posB]) v += 1;
        if (_current.Keys[(int)negA] || _current.Keys[(int)negB]) v -= 1;
        if (v == 0 && MathF.Abs(stick) > 0.19f) v = Math.Clamp(stick, -1f, 1f);
        return v;
    }

    // Keyboard axes glide towards their target at 3 units a second and snap through zero when reversed.
    private static float Smooth(float current, float target, float dt)
    {
        const float rate = 3f;
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;
        float step = rate * dt;
        if (MathF.Abs(target - current) <= step) return target;
        return current + MathF.Sign(target - current) * step;
    }

    public bool GetKey(Key key) => Valid(key) && _current.Keys[(int)key];
    public bool GetKeyDown(Key key) => Valid(key) && _current.Keys[(int)key] && !_previous.Keys[(int)key];
    public bool GetKeyUp(Key key) => Valid(key) && !_current.Keys[(int)key] && _previous.Keys[(int)key];

    public bool AnyKey
    {
        get
        {
            var k = _current.Keys;
            for (int i = 0; i < k.Length; i++) if (k[i]) return true;
            return _current.MouseButtons[0] || _current.MouseButtons[1] || _current.MouseButtons[2];
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            var k = _current.Keys;
            var p = _previous.Keys;
            for (int i = 0; i < k.Length; i++) if (k[i] && !p[i]) return true;
            for (int i = 0; i < 3; i++) if (_current.MouseButtons[i] && !_previous.MouseButtons[i]) return true;
            return false;
        }
    }

    public bool GetMouseButton(int button) => (uint)button < 3 && _current.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _current.MouseButtons[button] && !_previous.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !_current.MouseButtons[button] && _previous.MouseButtons[button];

    public Vector2 MousePosition => _current.MousePosition;
    public Vector2 MouseDelta => _current.MousePosition - _previous.MousePosition;
    public Vector2 MouseScrollDelta => _current.Scroll;
    public bool MousePresent => _current.MousePresent;
    public IReadOnlyList<char> TypedText => _current.Text;

    public int TouchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    public bool GamepadPresent => _current.GamepadPresent;
    public Vector2 GamepadLeftStick => _current.GamepadLeftStick;

    /// <summary>Named axes: "Vertical" (up/W, down/S, left stick) and "Horizontal" (right/D, left/A), smoothed.</summary>
    public float GetAxis(string name) => name switch
    {
        "Vertical" => _verticalSmoothed,
        "Horizontal" => _horizontalSmoothed,
        _ => throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name)),
    };

    /// <summary>Named axes without smoothing: −1, 0 or +1 from keys, or the stick's value.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Vertical" => RawAxis(Key.UpArrow, Key.W, Key.DownArrow, Key.S, _current.GamepadLeftStick.Y),
        "Horizontal" => RawAxis(Key.RightArrow, Key.D, Key.LeftArrow, Key.A, _current.GamepadLeftStick.X),
        _ => throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name)),
    };

    /// <summary>
    /// Hides this frame's keys, buttons, touches, scroll, typed text and gamepad stick (with the axes
    /// made from them) from everything that reads input after the call (an overlay on top of the game
    /// has taken them).
    /// </summary>
    public void SuppressFrame()
    {
        Array.Clear(_current.Keys);
        Array.Clear(_current.MouseButtons);
        _current.Scroll = default;
        _current.Text.Clear();
        _current.GamepadLeftStick = default;
        _verticalSmoothed = 0;
        _horizontalSmoothed = 0;
        _touchCount = 0;
    }

    private static bool Valid(Key key) => key > Key.None && key < Key.Count;
}
