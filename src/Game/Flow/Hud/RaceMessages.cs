using Platform.Rendering;

/// <summary>
/// The one line of short race messages ("FINAL LAP", a position change, a car knocked out, "WRONG WAY"):
/// which message shows now and for how long. Timed messages queue up behind the one shown so none is
/// lost when two land in the same moment; a newer position change replaces a queued older one (only
/// the latest place matters); "WRONG WAY" shows for as long as it is raised, holding the timed ones back.
/// Messages are given as strings made once, so the display allocates nothing while it runs.
/// </summary>
public sealed class RaceMessages
{
    public enum Kind
    {
        Position = 0,
        FinalLap = 1,
        KnockedOut = 2,
    }

    private struct Entry
    {
        public string Text;
        public Color Color;
        public float Seconds;
        public Kind Kind;
    }

    private const int Capacity = 8;
    private readonly Entry[] _queue = new Entry[Capacity];
    private int _count;
    private float _shownFor;
    private bool _wrongWay;

    public static readonly Color WrongWayColor = new(1f, 0.3f, 0.25f, 1f);
    public const string WrongWayText = "WRONG WAY";

    /// <summary>The message shown now, or null when the line is empty.</summary>
    public string? Current => _wrongWay ? WrongWayText : _count > 0 ? _queue[0].Text : null;

    /// <summary>The colour of <see cref="Current"/>.</summary>
    public Color CurrentColor => _wrongWay ? WrongWayColor : _count > 0 ? _queue[0].Color : default;

    /// <summary>Messages waiting behind the one shown, the shown one included.</summary>
    public int Pending => _count;

    public bool WrongWay
    {
        get => _wrongWay;
        set => _wrongWay = value;
    }

    /// <summary>Adds a message shown for <paramref name="seconds"/> once those before it have gone.</summary>
    public void Post(string text, Color color, float seconds, Kind kind)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (kind == Kind.Position)
        {
            // Only the latest place matters: replace one still waiting (not the one on screen).
            for (int i = 1; i < _count; i++)
            {
                if (_queue[i].Kind != Kind.Position) continue;
                _queue[i].Text = text;
                _queue[i].Color = color;
                _queue[i].Seconds = seconds;
                return;
            }
        }
        if (_count == Capacity)
        {
            // Full: the oldest waiting message makes room (never the knock-outs, which matter most).
            int drop = -1;
            for (int i = 1; i < _count && drop < 0; i++) if (_queue[i].Kind != Kind.KnockedOut) drop = i;
            if (drop < 0) drop = 1;
            RemoveAt(drop);
        }
        var entry = new Entry { Text = text, Color = color, Seconds = seconds, Kind = kind };
        if (_count > 0 && kind > _queue[0].Kind)
        {
            // More important than the message on screen: it shows at once, and the interrupted one
            // gets its full time again afterwards.
            for (int i = _count; i > 0; i--) _queue[i] = _queue[i - 1];
            _queue[0] = entry;
            _count++;
            _shownFor = 0f;
            return;
        }
        _queue[_count++] = entry;
    }

    /// <summary>Advances the shown message's time; "WRONG WAY" holds the queue still.</summary>
    public void Tick(float seconds)
    {
        if (_wrongWay || _count == 0 || seconds <= 0f) return;
        _shownFor += seconds;
        if (_shownFor < _queue[0].Seconds) return;
        _shownFor = 0f;
        RemoveAt(0);
    }

    public void Clear()
    {
        Array.Clear(_queue);
        _count = 0;
        _shownFor = 0f;
        _wrongWay = false;
    }

    private void RemoveAt(int index)
    {
        for (int i = index; i < _count - 1; i++) _queue[i] = _queue[i + 1];
        _queue[--_count] = default;
    }
}
