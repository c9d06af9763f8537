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
    }
}
