/*
 * Boots a headless host into build scene 1 with the in-game flow attached, then plays one session
 * purely through the keyboard array: start the race, accelerate, pause, resume. The constructor
 * and Dispose reset the same static state (settings folder, globals, input, scene hook), because
 * it outlives a test. The single test then compares the car's speed before the pause with its
 * speed shortly after Enter on RESUME.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Loop;
using Platform.Scene;
using Platform.Settings;
using Platform.UI.EventSystems;

/// <summary>
/// A real track scene with its in-race interface and the real player's car, driven from the keyboard
/// the way a desktop player drives it: keys the menus use must not reach the car.
/// </summary>
public sealed class RaceMenuKeyTests : IDisposable
{
    private readonly ScratchFolder _dir = new("race-keys");
    private readonly HeadlessHost _host;

    public RaceMenuKeyTests()
    {
        SettingsStore.UseDirectory(_dir);
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        // The hook is static and has to be in place before LoadScenes runs, so that the track
        // scene gets its menus and pause handling.
        TrackSceneBuilder.SceneHook = static scene => InGameFlow.Attach(scene);
        _host = new HeadlessHost();
        _host.LoadScenes(BuildList.Scenes, 1);
        _host.StepFrames(30, 0.02f);
    }

    public void Dispose()
    {
        _host.Dispose();
        TrackSceneBuilder.SceneHook = null;
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        _dir.Dispose();
    }

    private void Tap(Key key)
    {
        // Down for one frame and up for the next, so two taps of the same key, such as the two
        // Returns here, arrive as separate presses.
        _host.Input.Keys[(int)key] = true;
        _host.Step(0.02f);
        _host.Input.Keys[(int)key] = false;
        _host.Step(0.02f);
    }

    private static string Selected() =>
        EventSystem.Current?.CurrentSelectedObject?.GetComponentInChildren<Platform.UI.Text>()?.Value ?? "(nothing)";

    [Fact]
    public void Enter_on_the_ready_screen_and_on_resume_never_resets_the_moving_car()
    {
        var car = TrackSceneBuilder.Current!.PlayerCar!;
        var body = car.Root.GetComponent<Platform.Physics.Rigidbody>()!;
        Assert.Equal("START RACE", Selected());
        Tap(Key.Return);
        Assert.True(_host.StepUntil(() => Globals.raceIsOn, 8f, 0.02f), "Enter on the ready screen starts the race");

        _host.Input.Keys[(int)Key.UpArrow] = true;
        // 150 frames of 0.02 s are 3 s of throttle, starting from the moment the race is on.
        _host.StepFrames(150, 0.02f);
        _host.Input.Keys[(int)Key.UpArrow] = false;
        float before = body.Velocity.Length();
        Assert.True(before > 8f, $"the car got up to speed ({before} m/s)");

        Tap(Key.Escape);
        Assert.True(Globals.paused());
        Assert.True(_host.StepUntil(() => Selected() == "RESUME", 2f, 0.02f), "the pause menu selects RESUME");
        Tap(Key.Return);
        Assert.False(Globals.paused());
        Assert.Equal(1f, Time.TimeScale);
        _host.StepFrames(5, 0.02f);
        float after = body.Velocity.Length();
        // The factor leaves room for coasting with the throttle released: a car at 20 m/s before
        // the pause must still do more than 14 m/s, which a car put back at rest could not reach.
        Assert.True(after > before * 0.7f, $"the car kept its speed through Enter on RESUME: {before} m/s before, {after} m/s after");
    }
}
