using System.Numerics;

namespace Platform.Input;

/// <summary>
/// The raw input of one frame, filled by the backend. Screen coordinates are in pixels with the origin
/// at the bottom-left corner and y growing upwards, as the interface toolkit expects.
/// </summary>
public sealed class InputFrame
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[3];

    /// <summary>
    /// Keys that went down at least once since the previous poll, even when already released again
    /// (a host with an event queue sets these; a tap shorter than a frame is otherwise never seen).
    /// </summary>
    public readonly bool[] KeysPressed = new bool[(int)Key.Count];

    /// <summary>Mouse buttons that went down at least once since the previous poll; see <see cref="KeysPressed"/>.</summary>
    public readonly bool[] MouseButtonsPressed = new bool[3];
    public Vector2 MousePosition;
    public Vector2 Scroll;
    public bool MousePresent = true;
    public Vector2 GamepadLeftStick;
    public Vector2 GamepadRightStick;
    public bool GamepadPresent;
    /// <summary>Characters typed this frame.</summary>
    public readonly List<char> Text = new();

    internal void CopyHeldFrom(InputFrame other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        MousePosition = other.MousePosition;
        MousePresent = other.MousePresent;
        GamepadLeftStick = other.GamepadLeftStick;
        GamepadRightStick = other.GamepadRightStick;
        GamepadPresent = other.GamepadPresent;
        Scroll = default;
        Text.Clear();
        Array.Clear(KeysPressed);
        Array.Clear(MouseButtonsPressed);
    }

    /// <summary>Records that a key went down since the previous poll; it may be up again already.</summary>
    public void Tap(Key key)
    {
        if (key <= Key.None || key >= Key.Count) return;
        KeysPressed[(int)key] = true;
    }

    /// <summary>Records that a mouse button went down since the previous poll; it may be up again already.</summary>
    public void TapMouseButton(int button)
    {
        if ((uint)button < 3) MouseButtonsPressed[button] = true;
    }
}
