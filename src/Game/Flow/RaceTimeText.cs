using Tarvello.Common.Data.Runtime;

/// <summary>
/// Writes race times into a text only when the shown value changes: times are compared by the
/// hundredths the text shows, so a HUD refreshed every frame formats only when it must, and then
/// into the text's own characters, without making a string.
/// </summary>
internal struct RaceTimeText
{
    private int _shown;
    private bool _valid;

    /// <summary>The key of what a time displays: whole hundredths, or −1 for "no time".</summary>
    public static int Key(float seconds) => seconds < 0f ? -1 : (int)MathF.Floor(seconds * 1000f) / 10;

    public void Set(TextField? field, float seconds)
    {
        if (field == null) return;
        int key = Key(seconds);
        if (_valid && key == _shown) return;
        _valid = true;
        _shown = key;
        Span<char> chars = stackalloc char[MathExt.MaxTimeChars];
        field!.SetCharacters(chars[..MathExt.formatTime(seconds, chars)]);
    }
}

/// <summary>An integer shown in a text, formatted only when it changes, without making a string.</summary>
internal struct NumberText
{
    private int _shown;
    private bool _valid;

    public void Set(TextField? field, int value)
    {
        if (field == null) return;
        if (_valid && value == _shown) return;
        _valid = true;
        _shown = value;
        Span<char> chars = stackalloc char[MathExt.MaxIntegerChars];
        field!.SetCharacters(chars[..MathExt.formatInteger(value, chars)]);
    }
}
