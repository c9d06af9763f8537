/*
 * Builds a table once, on first use, that turns each key value into the text shown to the player,
 * and looks names up in it. The table starts from the enum's own member names, fills the gaps,
 * then overwrites digits, letters, symbols and gamepad buttons with shorter text, so later
 * assignments win over earlier ones.
 */
namespace Platform.Input;

/// <summary>Short names of keys and gamepad buttons as the player reads them on screen.</summary>
public static class KeyNames
{
    private static readonly string[] s_names = Build();

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so a single comparison rejects both
    /// ends. Values outside the table fall back to the enum's text, which is the plain number when
    /// no member has that value.
    /// </summary>
    public static string Of(Key key) => (uint)key < (uint)s_names.Length ? s_names[(int)key] : key.ToString();

    private static string[] Build()
    {
        var names = new string[(int)Key.Count];
        foreach (Key k in Enum.GetValues<Key>())
        {
            // Key.Count is the table's length, so using it as an index would run one past the end.
            if (k == Key.Count) continue;
            names[(int)k] = k.ToString();
        }
        // Numbers below Key.Count that belong to no member are still null here; filling them keeps
        // Of from returning null.
        for (int i = 0; i < names.Length; i++) names[i] ??= "?";
        // This and the next two loops need the digits, keypad digits and letters to have
        // consecutive values in Key: Alpha0 + 7 must be the 7 key.
        for (int i = 0; i < 10; i++) names[(int)Key.Alpha0 + i] = ((char)('0' + i)).ToString();
        for (int i = 0; i < 10; i++) names[(int)Key.Keypad0 + i] = "Num " + (char)('0' + i);
        for (int i = 0; i < 26; i++) names[(int)Key.A + i] = ((char)('A' + i)).ToString();
        names[(int)Key.None] = "-";
        names[(int)Key.UpArrow] = "\u2191";
        names[(int)Key.DownArrow] = "\u2193";
        names[(int)Key.LeftArrow] = "\u2190";
        names[(int)Key.RightArrow] = "\u2192";
        names[(int)Key.Return] = "Enter";
        names[(int)Key.KeypadEnter] = "Num Enter";
        names[(int)Key.Escape] = "Esc";
        names[(int)Key.LeftShift] = "Shift";
        names[(int)Key.RightShift] = "R Shift";
        names[(int)Key.LeftControl] = "Ctrl";
        names[(int)Key.RightControl] = "R Ctrl";
        names[(int)Key.LeftAlt] = "Alt";
        names[(int)Key.RightAlt] = "R Alt";
        names[(int)Key.PageUp] = "Page Up";
        names[(int)Key.PageDown] = "Page Down";
        names[(int)Key.BackQuote] = "`";
        names[(int)Key.Quote] = "'";
        names[(int)Key.Comma] = ",";
        names[(int)Key.Period] = ".";
        names[(int)Key.Slash] = "/";
        names[(int)Key.Semicolon] = ";";
        names[(int)Key.Equals] = "=";
        names[(int)Key.Minus] = "-";
        names[(int)Key.LeftBracket] = "[";
        names[(int)Key.RightBracket] = "]";
        names[(int)Key.Backslash] = "\\";
        names[(int)Key.GamepadA] = "Pad A";
        names[(int)Key.GamepadB] = "Pad B";
        names[(int)Key.GamepadX] = "Pad X";
        names[(int)Key.GamepadY] = "Pad Y";
        names[(int)Key.GamepadLeftShoulder] = "Pad LB";
        names[(int)Key.GamepadRightShoulder] = "Pad RB";
        names[(int)Key.GamepadLeftTrigger] = "Pad LT";
        names[(int)Key.GamepadRightTrigger] = "Pad RT";
        names[(int)Key.GamepadBack] = "Pad Back";
        names[(int)Key.GamepadStart] = "Pad Start";
        names[(int)Key.GamepadLeftStick] = "Pad L3";
        names[(int)Key.GamepadRightStick] = "Pad R3";
        names[(int)Key.GamepadDpadUp] = "Pad \u2191";
        names[(int)Key.GamepadDpadDown] = "Pad \u2193";
        names[(int)Key.GamepadDpadLeft] = "Pad \u2190";
        names[(int)Key.GamepadDpadRight] = "Pad \u2192";
        return names;
    }
}
