/*
 * Turns the JSON text of one probe report into an immutable object that tests can query.
 * ProbeState.Parse reads the whole text at once and fills the small records, and the private init
 * setters keep outside code from altering the result. Waiting tests then ask it questions through
 * members such as Shows, SelectedIs and Button. Parts that can be absent from the screen, such as
 * the selection or an advert, arrive as JSON null and become null here, while a property missing
 * from the text makes parsing throw.
 */
using System.Text.Json;

namespace Window.Tests;

/// <summary>A control the game reports as reachable, in window pixels from the top-left.</summary>
public sealed record ProbeButton(string Name, string Label, string Kind, int X, int Y, int W, int H, double Alpha, bool Selected, bool Hit)
{
    /// <summary>
    /// Whole-number division rounds an odd size down: X 10 and W 5 give 12.
    /// </summary>
    public (int X, int Y) Centre => (X + W / 2, Y + H / 2);

    /// <summary>True when <paramref name="text"/> is this control's caption or its object's name.</summary>
    public bool Is(string text) => Label == text || Name == text;
}

/// <summary>
/// Transitioning here belongs to one screen; ProbeState.Shows tests the flag of the whole state
/// instead.
/// </summary>
public sealed record ProbeScreen(string Name, bool Shown, bool Transitioning, bool Leaving);

public sealed record ProbePopup(string Name, bool Showing, double Alpha);

/// <summary>
/// The default speed serves the empty race that ProbeState starts with; Parse passes the reported
/// speed.
/// </summary>
public sealed record ProbeRace(bool Track, bool On, bool Paused, bool Countdown, bool Finished, int SpeedKmh = 0);

public sealed record ProbeVehicle(int Index, string Name, bool Locked);

public sealed record ProbeAdvert(string Kind, string Unit, bool RewardEarned, ProbeRect Close);

public sealed record ProbeRect(int X, int Y, int W, int H)
{
    public (int X, int Y) Centre => (X + W / 2, Y + H / 2);
}

public sealed record ProbeBanner(string Unit, ProbeRect Rect);

/// <summary>One state the game's test probe wrote: what was on screen at one moment.</summary>
public sealed class ProbeState
{
    /// <summary>
    /// Rises or repeats without affecting Body, which leaves out this number and Frame.
    /// </summary>
    public long Seq { get; private init; }
    public int Frame { get; private init; }
    public int Width { get; private init; }
    public int Height { get; private init; }
    public string? Scene { get; private init; }
    public int SceneIndex { get; private init; }
    public IReadOnlyList<ProbeScreen> Screens { get; private init; } = [];
    public bool Transitioning { get; private init; }
    public IReadOnlyList<ProbePopup> Popups { get; private init; } = [];
    /// <summary>
    /// Null when nothing is selected. Only Name, Label and Selected carry information: the report
    /// gives no position here, so the rectangle is all zeros and Centre is (0, 0). To find where
    /// the control is, look it up in Buttons.
    /// </summary>
    public ProbeButton? Selected { get; private init; }
    public IReadOnlyList<ProbeButton> Buttons { get; private init; } = [];
    /// <summary>
    /// Not nullable, so tests can read Race.On without a null check, unlike Vehicle or Advert.
    /// </summary>
    public ProbeRace Race { get; private init; } = new(false, false, false, false, false);
    public ProbeVehicle? Vehicle { get; private init; }
    /// <summary>
    /// Null while the report's options object is null, which is how tests recognise that the
    /// options are closed.
    /// </summary>
    public string? OptionsPage { get; private init; }
    public bool OptionsCapturing { get; private init; }
    public ProbeAdvert? Advert { get; private init; }
    public IReadOnlyList<ProbeBanner> Banners { get; private init; } = [];

    /// <summary>The text as written, for failure messages.</summary>
    public string Text { get; private init; } = "";

    /// <summary>The state without its sequence and frame numbers: equal bodies mean nothing on screen changed.</summary>
    public string Body { get; private init; } = "";

    /// <summary>The menu screen is in and no screen is moving: what is drawn is what stays.</summary>
    public bool Shows(string screen) => !Transitioning && Screens.Any(s => s.Name == screen && s.Shown);

    /// <summary>
    /// False when nothing is selected. The match is exact and case-sensitive, on either the label
    /// or the name.
    /// </summary>
    public bool SelectedIs(string text) => Selected is { } s && (s.Label == text || s.Name == text);

    /// <summary>
    /// Takes the first match in report order, so when two controls share a caption the later one is
    /// not found this way. Null when none matches.
    /// </summary>
    public ProbeButton? Button(string text) => Buttons.FirstOrDefault(b => b.Is(text));

    public bool HasBanner(string unit) => Banners.Any(b => b.Unit == unit);

    /// <summary>
    /// Throws if the text is not valid JSON or lacks an expected property. The ToList calls matter:
    /// they run the lazy queries while the document is still open, and without them the lists would
    /// be read after it was disposed.
    /// </summary>
    public static ProbeState Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var r = doc.RootElement;
        // These parts must be present even when empty, as JSON null. Race is the exception: it is
        // read without a null check and has to be an object.
        var selected = r.GetProperty("selected");
        var options = r.GetProperty("options");
        var advert = r.GetProperty("advert");
        var vehicle = r.GetProperty("vehicle");
        var race = r.GetProperty("race");
        // Body is cut from the raw text by a pattern that needs seq and frame first, in that order
        // and without spaces: {"seq":7,"frame":120,"width":1280} becomes {"width":1280}. With any
        // other layout nothing is removed, and Body would differ between two reports of an
        // unchanged screen.
        return new ProbeState
        {
            Text = text,
            Body = System.Text.RegularExpressions.Regex.Replace(text, "^\\{\"seq\":\\d+,\"frame\":\\d+,", "{"),
            Seq = r.GetProperty("seq").GetInt64(),
            Frame = r.GetProperty("frame").GetInt32(),
            Width = r.GetProperty("width").GetInt32(),
            Height = r.GetProperty("height").GetInt32(),
            Scene = r.GetProperty("scene").GetString(),
            SceneIndex = r.GetProperty("sceneIndex").GetInt32(),
            Screens = r.GetProperty("screens").EnumerateArray()
                .Select(s => new ProbeScreen(s.GetProperty("name").GetString()!, s.GetProperty("shown").GetBoolean(),
                    s.GetProperty("transitioning").GetBoolean(), s.GetProperty("leaving").GetBoolean())).ToList(),
            Transitioning = r.GetProperty("transitioning").GetBoolean(),
            Popups = r.GetProperty("popups").EnumerateArray()
                .Select(p => new ProbePopup(p.GetProperty("name").GetString()!, p.GetProperty("showing").GetBoolean(), p.GetProperty("alpha").GetDouble())).ToList(),
            Selected = selected.ValueKind == JsonValueKind.Null ? null
                : new ProbeButton(selected.GetProperty("name").GetString()!, selected.GetProperty("label").GetString()!, "", 0, 0, 0, 0, 1, true, false),
            Buttons = r.GetProperty("buttons").EnumerateArray()
                .Select(b => new ProbeButton(b.GetProperty("name").GetString()!, b.GetProperty("label").GetString()!, b.GetProperty("kind").GetString()!,
                    Int(b, "x"), Int(b, "y"), Int(b, "w"), Int(b, "h"), b.GetProperty("alpha").GetDouble(), b.GetProperty("selected").GetBoolean(), b.GetProperty("hit").GetBoolean())).ToList(),
            Race = new ProbeRace(race.GetProperty("track").GetBoolean(), race.GetProperty("on").GetBoolean(), race.GetProperty("paused").GetBoolean(),
                race.GetProperty("countdown").GetBoolean(), race.GetProperty("finished").GetBoolean(), race.GetProperty("speedKmh").GetInt32()),
            Vehicle = vehicle.ValueKind == JsonValueKind.Null ? null
                : new ProbeVehicle(vehicle.GetProperty("index").GetInt32(), vehicle.GetProperty("name").GetString()!, vehicle.GetProperty("locked").GetBoolean()),
            OptionsPage = options.ValueKind == JsonValueKind.Null ? null : options.GetProperty("page").GetString(),
            OptionsCapturing = options.ValueKind != JsonValueKind.Null && options.GetProperty("capturing").GetBoolean(),
            Advert = advert.ValueKind == JsonValueKind.Null ? null
                : new ProbeAdvert(advert.GetProperty("kind").GetString()!, advert.GetProperty("unit").GetString()!, advert.GetProperty("rewardEarned").GetBoolean(),
                    Rect(advert.GetProperty("close"))),
            Banners = r.GetProperty("banners").EnumerateArray().Select(b => new ProbeBanner(b.GetProperty("unit").GetString()!, Rect(b))).ToList(),
        };
    }

    /// <summary>
    /// Reads through a double because GetInt32 would throw on a fractional coordinate. 12.6 becomes
    /// 13, and exact halves go to the even neighbour, so 2.5 becomes 2.
    /// </summary>
    private static int Int(JsonElement e, string name) => (int)Math.Round(e.GetProperty(name).GetDouble());

    /// <summary>
    /// Expects x, y, w and h directly on the element: a banner carries them itself, an advert in
    /// its nested close object.
    /// </summary>
    private static ProbeRect Rect(JsonElement e) => new(Int(e, "x"), Int(e, "y"), Int(e, "w"), Int(e, "h"));

    /// <summary>
    /// Lets a state put into a failure message show the report exactly as it was received.
    /// </summary>
    public override string ToString() => Text;
}
