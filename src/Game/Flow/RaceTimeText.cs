using Tarvello.Common.Data.Runtime;

/// <summary>
/// Writes race times into a text only when the shown value changes: times are compared by the
/// hundredths the text shows, so a HUD refreshed every frame formats a string only when it must.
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
        field!.text = MathExt.formatTime(seconds);
    }
}

/// <summary>An integer shown in a text, formatted only when it changes.</summary>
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
        field!.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
