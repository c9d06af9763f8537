using System.Numerics;
using System.Text.Json;
using Platform.Input;
using Platform.Log;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>The state file the window tests wait on: what it says matches the screens, the selection and the layout.</summary>
public sealed class TestProbeTests
{
    private static JsonElement Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    private static JsonElement ButtonNamed(JsonElement state, string name)
    {
        foreach (var b in state.GetProperty("buttons").EnumerateArray())
            if (b.GetProperty("name").GetString() == name) return b;
        throw new Xunit.Sdk.XunitException($"no control '{name}' in {state}");
    }

    private static List<string> Shown(JsonElement state)
    {
        var names = new List<string>();
        foreach (var s in state.GetProperty("screens").EnumerateArray())
            if (s.GetProperty("shown").GetBoolean()) names.Add(s.GetProperty("name").GetString()!);
        return names;
    }

    [Fact]
    public void The_probe_reports_the_shown_screen_the_selection_and_control_places_in_window_pixels_from_the_top()
    {
        using var fx = new FrontEndFixture();
        var path = Path.Combine(fx.SettingsDir, "probe", "state.json");
        var probe = fx.Host.Engine.AddSystem(new TestProbe(path));
        fx.Settle();

        // The selected button pulses; look again now so the state is of this very frame.
        probe.Sample();
        var state = Read(path);
        Assert.Equal("FrontEnd", state.GetProperty("scene").GetString());
        Assert.Equal(new[] { "Start Screen" }, Shown(state));
        Assert.False(state.GetProperty("transitioning").GetBoolean());
        Assert.Equal("Play", state.GetProperty("selected").GetProperty("label").GetString());
        Assert.False(state.GetProperty("race").GetProperty("on").GetBoolean());

        // The rectangle is the button's own, turned from the screen's bottom-up space to the window's top-down one.
        var play = ButtonNamed(state, "Play Button");
        var r = RectTransformUtility.ScreenRect((RectTransform)fx.Parts.Play.Transform);
        Assert.Equal("Play", play.GetProperty("label").GetString());
        Assert.True(play.GetProperty("selected").GetBoolean());
        Assert.True(play.GetProperty("hit").GetBoolean());
        Assert.Equal(MathF.Round(r.XMin), play.GetProperty("x").GetSingle());
        Assert.Equal(MathF.Round(720 - r.YMax), play.GetProperty("y").GetSingle());
        Assert.Equal(MathF.Round(r.Width), play.GetProperty("w").GetSingle());
        Assert.Equal(MathF.Round(r.Height), play.GetProperty("h").GetSingle());
        // The start screen sits in the upper half: a reading from the bottom would put Play low in the window.
        Assert.InRange(play.GetProperty("y").GetSingle(), 150, 450);

        // A click at the reported centre (turned back to screen space) presses the button.
        float cx = play.GetProperty("x").GetSingle() + play.GetProperty("w").GetSingle() / 2;
        float cy = 720 - (play.GetProperty("y").GetSingle() + play.GetProperty("h").GetSingle() / 2);
        fx.Host.Input.MousePosition = new Vector2(cx, cy);
        fx.Host.Step();
        fx.Host.Input.MouseButtons[0] = true;
        fx.Host.Step();
        fx.Host.Input.MouseButtons[0] = false;
        fx.Host.Step();
        fx.Settle();

        state = Read(path);
        Assert.Equal(new[] { "Vehicle Select Screen" }, Shown(state));
        Assert.Equal("Race this car", state.GetProperty("selected").GetProperty("label").GetString());
        // Hidden screens' controls are not reported: nothing of the start screen can be reached now.
        foreach (var b in state.GetProperty("buttons").EnumerateArray())
            Assert.NotEqual("Play Button", b.GetProperty("name").GetString());
        Assert.Equal(0, state.GetProperty("vehicle").GetProperty("index").GetInt32());
        fx.DeleteSettings();
    }

    [Fact]
    public void A_swap_shows_as_transitioning_and_a_still_screen_is_written_only_as_a_heartbeat()
    {
        using var fx = new FrontEndFixture();
        var path = Path.Combine(fx.SettingsDir, "state.json");
        fx.Host.Engine.AddSystem(new TestProbe(path));
        fx.Settle();

        fx.Host.Input.Keys[(int)Key.Return] = true;
        fx.Host.StepFrames(2);
        fx.Host.Input.Keys[(int)Key.Return] = false;
        fx.Host.StepFrames(4);
        var moving = Read(path);
        Assert.True(moving.GetProperty("transitioning").GetBoolean(), moving.ToString());
        fx.Settle();

        // Nothing selected, nothing pulses (once the last pulse has shrunk back): the state stays the same
        // and is written again only now and then.
        EventSystem.Current!.SetSelectedObject(null);
        fx.Host.StepSeconds(3f);
        long before = Read(path).GetProperty("seq").GetInt64();
        fx.Host.StepFrames(TestProbe.HeartbeatFrames * 3);
        long after = Read(path).GetProperty("seq").GetInt64();
        Assert.InRange(after - before, 2, 4);
        Assert.False(File.Exists(path + ".writing"));
        fx.DeleteSettings();
    }

    [Fact]
    public void A_probe_that_cannot_write_says_so_once_and_the_game_goes_on()
    {
        using var fx = new FrontEndFixture();
        // A file where the probe's folder would have to be: neither the folder nor the state can be made.
        var blocker = Path.Combine(fx.SettingsDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var sink = new CapturingSink();
        Log.AddSink(sink);
        try
        {
            var probe = fx.Host.Engine.AddSystem(new TestProbe(Path.Combine(blocker, "state.json")));
            fx.Settle();
            probe.Sample();
            fx.Press(Key.Return);
            fx.Settle();
            Assert.True(fx.Parts.Vehicles.IsActive);
            Assert.True(sink.Contains(LogLevel.Error, "The test probe cannot write"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        fx.DeleteSettings();
    }
}
