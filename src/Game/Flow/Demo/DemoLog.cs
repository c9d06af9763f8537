using Platform.Scene;
using Platform.UI;

namespace Demo;

/// <summary>
/// Where the demo reports what the user did: each message goes to the game's log and replaces the
/// status line at the foot of the screen, with a running number so repeated messages are told apart.
/// </summary>
public sealed class DemoLog : Behaviour
{
    private int _count;

    public Text? StatusLine { get; set; }

    /// <summary>The last message written, or an empty text.</summary>
    public string Last { get; private set; } = string.Empty;

    public void Write(string message)
    {
        Last = message ?? string.Empty;
        _count++;
        Platform.Log.Log.Info(Last, this);
        if (StatusLine is { IsAlive: true } line) line.Value = "<color=#9aa5b8>" + _count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</color>   " + Last;
    }
}
