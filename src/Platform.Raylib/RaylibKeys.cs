using Platform.Input;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>Maps the window's key codes onto the engine's.</summary>
internal static class RaylibKeys
{
    // (engine key, raylib key code)
    internal static readonly (Key key, int code)[] Map = BuildMap();

    // Engine key by raylib key code, for the queue of presses (Key.None where nothing is mapped).
    private static readonly Key[] s_byCode = BuildReverse();

    /// <summary>The engine key for a raylib key code, or <see cref="Key.None"/>.</summary>
    internal static Key FromCode(int code) => (uint)code < (uint)s_byCode.Length ? s_byCode[code] : Key.None;

    private static Key[] BuildReverse()
    {
        int max = 0;
        foreach (var (_, code) in Map) max = Math.Max(max, code);
        var byCode = new Key[max + 1];
        foreach (var (key, code) in Map) byCode[code] = key;
        return byCode;
    }

    private static (Key, int)[] BuildMap()
    {
        var list = new List<(Key, int)>
        {
            (Key.Space, 32), (Key.Quote, 39), (Key.Comma, 44), (Key.Minus, 45), (Key.Period, 46), (Key.Slash, 47),
            (Key.Semicolon, 59), (Key.Equals, 61), (Key.LeftBracket, 91), (Key.Backslash, 92), (Key.RightBracket, 93),
            (Key.BackQuote, 96), (Key.Escape, 256), (Key.Return, 257), (Key.Tab, 258), (Key.Backspace, 259),
            (Key.Insert, 260), (Key.Delete, 261), (Key.RightArrow, 262), (Key.LeftArrow, 263), (Key.DownArrow, 264),
            (Key.UpArrow, 265), (Key.PageUp, 266), (Key.PageDown, 267), (Key.Home, 268), (Key.End, 269),
            (Key.Pause, 284), (Key.KeypadPeriod, 330), (Key.KeypadDivide, 331), (Key.KeypadMultiply, 332),
            (Key.KeypadMinus, 333), (Key.KeypadPlus, 334), (Key.KeypadEnter, 335),
            (Key.LeftShift, 340), (Key.LeftControl, 341), (Key.LeftAlt, 342),
            (Key.RightShift, 344), (Key.RightControl, 345), (Key.RightAlt, 346),
        };
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, 48 + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, 65 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, 290 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, 320 + i));
        return list.ToArray();
    }

    internal static readonly (Key key, GamepadButton button)[] Pad =
    {
        (Key.GamepadA, GamepadButton.RightFaceDown),
        (Key.GamepadB, GamepadButton.RightFaceRight),
        (Key.GamepadX, GamepadButton.RightFaceLeft),
        (Key.GamepadY, GamepadButton.RightFaceUp),
        (Key.GamepadLeftShoulder, GamepadButton.LeftTrigger1),
        (Key.GamepadRightShoulder, GamepadButton.RightTrigger1),
        (Key.GamepadLeftTrigger, GamepadButton.LeftTrigger2),
        (Key.GamepadRightTrigger, GamepadButton.RightTrigger2),
        (Key.GamepadBack, GamepadButton.MiddleLeft),
        (Key.GamepadStart, GamepadButton.MiddleRight),
        (Key.GamepadLeftStick, GamepadButton.LeftThumb),
        (Key.GamepadRightStick, GamepadButton.RightThumb),
        (Key.GamepadDpadUp, GamepadButton.LeftFaceUp),
        (Key.GamepadDpadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadDpadLeft, GamepadButton.LeftFaceLeft),
        (Key.GamepadDpadRight, GamepadButton.LeftFaceRight),
    };
}
