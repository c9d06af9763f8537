using System.Numerics;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Tests.UI;

// (global namespace: a Platform.Tests.Input namespace would hide Platform.Input from the other tests)

public sealed class QuickPressTests
{
    /// <summary>Steps one frame and writes what the key looked like in it: D(own), U(p), H(eld) or '.'.</summary>
    private static string Frame(HeadlessHost host, Key key)
    {
        host.Step();
        var input = host.Engine.Input;
        if (input.GetKeyDown(key)) return "D";
        if (input.GetKeyUp(key)) return "U";
        return input.GetKey(key) ? "H" : ".";
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_goes_down_and_up_once()
    {
        using var host = new HeadlessHost();
        host.Input.Tap(Key.Return);                         // down and up again before the frame polls
        string seen = Frame(host, Key.Return) + Frame(host, Key.Return) + Frame(host, Key.Return);
        Assert.Equal("DU.", seen);
        Assert.False(host.Engine.Input.AnyKeyDown);
    }

    [Fact]
    public void Presses_reported_with_the_key_held_are_not_counted_twice()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        input.Keys[(int)Key.Space] = true;
        input.Tap(Key.Space);                               // the host saw the press and the key is still down
        string seen = Frame(host, Key.Space) + Frame(host, Key.Space);

        // Released and pressed again within one frame while it showed as held: up now, down next frame.
        input.Tap(Key.Space);
        seen += Frame(host, Key.Space) + Frame(host, Key.Space) + Frame(host, Key.Space);
        input.Keys[(int)Key.Space] = false;
        seen += Frame(host, Key.Space);
        Assert.Equal("DHUDHU", seen);
    }

    [Fact]
    public void Two_taps_in_consecutive_frames_count_twice()
    {
        using var host = new HeadlessHost();
        string seen = "";
        for (int i = 0; i < 2; i++)
        {
            host.Input.Tap(Key.A);
            seen += Frame(host, Key.A);
        }
        seen += Frame(host, Key.A) + Frame(host, Key.A) + Frame(host, Key.A);
        Assert.Equal("DUDU.", seen);
    }

    [Fact]
    public void Five_instant_clicks_each_reach_the_interface_as_a_click()
    {
        using var ui = new UiFixture();
        var button = ui.Element("Button", null, Vector2.Zero, new Vector2(200, 100));
        button.SceneObject.AddComponent<Platform.UI.Image>();
        var recorder = button.SceneObject.AddComponent<EventRecorder>();
        ui.Host.Input.MousePosition = new Vector2(640, 360);
        ui.Host.Step();
        for (int i = 0; i < 5; i++)
        {
            ui.Host.Input.TapMouseButton(0);                // pressed and released between two frames
            ui.Host.Step();
            ui.Host.Step();
        }
        ui.Host.StepFrames(4);                              // a tap is reported once, not again in later frames
        int clicks = 0;
        foreach (var e in recorder.Events) if (e == "click") clicks++;
        Assert.Equal(5, clicks);
        Assert.False(ui.Host.Engine.Input.GetMouseButton(0));
    }
}
