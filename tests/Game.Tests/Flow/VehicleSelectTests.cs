/*
 * Checks the vehicle select screen against small catalogues made for each test: browsing, locked
 * vehicles, the stored choice and unlocking by reward. A test normally registers a catalogue,
 * stores an index if it needs one, and then calls Build, because the screen reads both as it
 * opens. The index on show and the chosen index are separate: a locked vehicle can be shown but
 * not chosen. Disabling the screen stores the choice, and pointing the settings store at the same
 * folder again reads it back as a new run would.
 */
using Platform.Backends.Headless;
using Platform.Scene;
using Platform.Settings;
using Platform.UI;

public sealed class VehicleSelectTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly ScratchFolder _dir = new("vehicle-tests");
    /// <summary>
    /// Filled by the listeners added in Build with the lock state and index of each vehicle shown,
    /// in order, so tests can check both the events and their sequence.
    /// </summary>
    private readonly List<string> _events = new();
    /// <summary>
    /// Stays null unless UseCatalogue has registered one, which is how Dispose knows whether there
    /// is anything to unregister.
    /// </summary>
    private VehicleSelectData? _catalogue;

    public VehicleSelectTests()
    {
        Globals.ResetAllForTests();
        SettingsStore.UseDirectory(_dir);
        Resources.ClearCache();
        _host = new HeadlessHost();
        // Rethrows what a behaviour throws, so that an error inside the screen fails the test.
        _host.Engine.ExceptionHandler = (ex, _) => throw new InvalidOperationException("A behaviour threw.", ex);
    }

    /// <summary>
    /// The host goes first, while the catalogue and the settings folder its behaviours use still
    /// exist. Resources and globals are static, so they are cleared for the next test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        if (_catalogue is not null) Resources.Unregister(VehicleSelectData.VehicleSelectSettings);
        Resources.ClearCache();
        Globals.ResetAllForTests();
        _dir.Dispose();
    }

    /// <summary>Uses a catalogue of the given real vehicles with the given lock flags instead of the shipped one.</summary>
    private void UseCatalogue(params (string name, bool locked)[] entries)
    {
        _catalogue = new VehicleSelectData();
        foreach (var (name, locked) in entries) _catalogue._vehicles.Add(new VehicleData("Vehicles/" + name, locked));
        Resources.Register(VehicleSelectData.VehicleSelectSettings, _catalogue);
    }

    /// <summary>
    /// The batch lets the container and both listeners be in place before the screen shows its
    /// first vehicle. That opening show is therefore recorded too: a fresh screen on an unlocked
    /// first entry has already logged "unlocked 0" when this returns.
    /// </summary>
    private (VehicleSelectScreen screen, Transform container) Build()
    {
        VehicleSelectScreen screen = null!;
        Transform container = null!;
        _host.Engine.Batch(() =>
        {
            container = new SceneObject("Stand").Transform;
            var go = new SceneObject("Vehicles", new RectTransform());
            go.AddComponent<CanvasGroup>();
            screen = go.AddComponent<VehicleSelectScreen>();
            screen.VehicleContainer = container;
            screen.SelectedLockedVehicle.AddAuthored(() => _events.Add("locked " + screen.Index));
            screen.SelectedUnlockedVehicle.AddAuthored(() => _events.Add("unlocked " + screen.Index));
        });
        _host.Step();
        return (screen, container);
    }

    /// <summary>
    /// Returns the name of the active child and fails if two are active. Hidden models stay in the
    /// container as inactive children, so they have to be skipped, not counted.
    /// </summary>
    private static string Shown(Transform container)
    {
        string? name = null;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var c = container.GetChild(i).SceneObject;
            if (!c.ActiveSelf) continue;
            Assert.Null(name);                          // one model on show at a time
            name = c.Name;
        }
        return name ?? "";
    }

    [Fact]
    public void Browsing_wraps_at_both_ends_and_reuses_each_model()
    {
        UseCatalogue(("Kestrel", false), ("Bulldog", false), ("Vesper", true));
        var (screen, container) = Build();
        Assert.Equal(0, screen.Index);                  // no saved index: the first entry
        Assert.Equal("Kestrel", Shown(container));

        // Going back from index 0 wraps to the last entry, 2, and going on from 2 wraps to 0.
        screen.SelectPreviousVehicle();
        Assert.Equal(2, screen.Index);
        Assert.Equal("Vesper", Shown(container));
        screen.SelectNextVehicle();
        Assert.Equal(0, screen.Index);
        screen.SelectNextVehicle();
        screen.SelectNextVehicle();
        Assert.Equal(2, screen.Index);
        screen.SelectNextVehicle();
        Assert.Equal(0, screen.Index);
        // Six events for five moves: the first comes from opening the screen. Each arrival reports
        // again, even at a vehicle seen before.
        Assert.Equal(new[] { "unlocked 0", "locked 2", "unlocked 0", "unlocked 1", "locked 2", "unlocked 0" }, _events);

        // Each model was made once, named exactly like its template, at the stand's origin.
        _host.Step();
        // Six shows of three vehicles leave three children, so returning to a vehicle switches its
        // model back on instead of making another.
        Assert.Equal(3, container.ChildCount);
        var first = container.GetChild(0);
        Assert.Equal("Kestrel", first.SceneObject.Name);
        Assert.Equal(System.Numerics.Vector3.Zero, first.LocalPosition);
        Assert.Same(first.SceneObject, screen.CurrentVehicle);
    }

    [Fact]
    public void With_one_vehicle_both_ways_stay_on_it()
    {
        UseCatalogue(("Mako", false));
        var (screen, container) = Build();
        // With one entry both neighbours of index 0 are 0 itself, so no second model may appear.
        screen.SelectNextVehicle();
        screen.SelectPreviousVehicle();
        Assert.Equal(0, screen.Index);
        Assert.Equal(1, container.ChildCount);
        Assert.Equal("Mako", Shown(container));
    }

    [Fact]
    public void Leaving_on_a_locked_vehicle_keeps_the_last_unlocked_choice()
    {
        UseCatalogue(("Kestrel", false), ("Bulldog", false), ("Vesper", true), ("Mako", false));
        // Stored before Build, since the screen takes its starting vehicle from this value as it
        // opens.
        SettingsStore.SetInt(VehicleSelectData.VehicleIndexKey, 1);
        var (screen, container) = Build();
        Assert.Equal("Bulldog", Shown(container));
        screen.SelectNextVehicle();                     // the locked Vesper: shown, never chosen
        Assert.Equal(2, screen.Index);
        Assert.Equal(1, screen.ChosenIndex);
        // Disabling is what writes the choice: index 1, although 2 was on show.
        screen.Enabled = false;
        SettingsStore.UseDirectory(_dir);               // as the next run reads it
        // The default of -1 is no valid index, so a choice that was never written cannot pass as a
        // stored one.
        Assert.Equal(1, SettingsStore.GetInt(VehicleSelectData.VehicleIndexKey, -1));
        // The showroom behind the next screens shows the car that will race, not the locked one.
        Assert.Equal("Bulldog", Shown(container));
        Assert.Equal(1, screen.Index);

        // Browsing on past the locked one to an unlocked one makes that the choice.
        screen.Enabled = true;
        // The screen came back on index 1, so two moves pass the locked vehicle at 2 and reach the
        // unlocked one at 3.
        screen.SelectNextVehicle();
        screen.SelectNextVehicle();
        Assert.Equal(3, screen.ChosenIndex);
        screen.Enabled = false;
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(3, SettingsStore.GetInt(VehicleSelectData.VehicleIndexKey, -1));
    }

    [Fact]
    public void A_vehicle_unlocked_on_show_becomes_the_choice()
    {
        UseCatalogue(("Kestrel", false), ("Vesper", true));
        var (screen, _) = Build();
        screen.SelectNextVehicle();
        Assert.Equal(0, screen.ChosenIndex);
        // True means the reward was earned. It unlocks the vehicle on show, index 1, and the
        // choice moves there from 0 without further browsing.
        screen.HandleOnOnAdShown(true);
        Assert.Equal(1, screen.ChosenIndex);
        screen.Enabled = false;
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(1, SettingsStore.GetInt(VehicleSelectData.VehicleIndexKey, -1));
    }

    /// <summary>
    /// The catalogue is locked, unlocked, locked, unlocked, so valid indices run from 0 to 3 and
    /// the first that can be raced is 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]      // a stored locked vehicle (an older run saved it): the first unlocked one
    [InlineData(0, 1)]      // the first entry itself is locked
    [InlineData(9, 1)]      // outside the catalogue
    [InlineData(4, 1)]      // one past the last entry
    [InlineData(-3, 1)]
    [InlineData(3, 3)]      // a valid unlocked choice stays
    public void A_stored_choice_that_cannot_be_raced_falls_back_to_an_unlocked_vehicle(int stored, int expected)
    {
        UseCatalogue(("Vesper", true), ("Kestrel", false), ("Mako", true), ("Bulldog", false));
        SettingsStore.SetInt(VehicleSelectData.VehicleIndexKey, stored);
        // The catalogue and the screen are asked separately and must agree, or the player would be
        // shown one car and race another.
        Assert.Equal(expected, VehicleSelectData.Load()!.ChosenIndex());     // what the race builds
        var (screen, _) = Build();
        Assert.Equal(expected, screen.Index);
        Assert.Equal(expected, screen.ChosenIndex);
    }

    [Fact]
    public void With_every_vehicle_locked_the_first_is_used_and_with_no_catalogue_the_stored_choice_is_kept()
    {
        UseCatalogue(("Vesper", true), ("Mako", true));
        // Index 1 is inside the catalogue but locked, and there is no unlocked entry to fall back
        // to, so the answer is 0 and not the stored value.
        SettingsStore.SetInt(VehicleSelectData.VehicleIndexKey, 1);
        Assert.Equal(0, VehicleSelectData.Load()!.ChosenIndex());

        // The list is emptied in place, so the catalogue already registered under the key is the
        // one that becomes empty.
        _catalogue!._vehicles.Clear();                  // a catalogue that failed to load has nothing to show
        SettingsStore.SetInt(VehicleSelectData.VehicleIndexKey, 3);
        // Saved before the screen exists, so 3 is on disk whatever the screen does. Reading
        // anything else at the end would mean that closing an empty screen had overwritten the
        // player's choice.
        SettingsStore.Save();
        var (screen, _) = Build();
        screen.Enabled = false;
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(3, SettingsStore.GetInt(VehicleSelectData.VehicleIndexKey, -1));
    }

    [Fact]
    public void A_saved_index_outside_the_catalogue_falls_back_to_the_first_vehicle()
    {
        UseCatalogue(("Kestrel", false), ("Bulldog", false));
        SettingsStore.SetInt(VehicleSelectData.VehicleIndexKey, 7);
        var (screen, container) = Build();
        Assert.Equal(0, screen.Index);
        Assert.Equal("Kestrel", Shown(container));
    }

    [Fact]
    public void Only_an_earned_reward_unlocks_and_the_unlock_outlives_a_restart()
    {
        UseCatalogue(("Kestrel", false), ("Vesper", true));
        var (screen, _) = Build();
        screen.SelectNextVehicle();
        // Drops the events from opening and browsing, so that the checks below see just what the
        // unlocking raises.
        _events.Clear();

        // No video ready: the policy answers false at once and nothing changes.
        screen.UnlockVehicle();
        screen.HandleOnOnAdShown(false);                // a video closed before the reward
        Assert.True(screen.CurrentEntry!.Locked);
        Assert.Empty(_events);

        screen.HandleOnOnAdShown(true);
        Assert.False(screen.CurrentEntry.Locked);
        Assert.Equal(new[] { "unlocked 1" }, _events);

        SettingsStore.UseDirectory(_dir);
        // A new entry with the same path reports itself unlocked although it is built as locked:
        // the saved unlock outweighs the catalogue's flag.
        Assert.False(new VehicleData("Vehicles/Vesper", locked: true).Locked);
    }

    [Fact]
    public void Without_a_catalogue_nothing_is_shown_and_the_buttons_do_nothing()
    {
        _catalogue = null;
        // An object of the wrong type takes the key, so the lookup finds something that cannot
        // serve as a catalogue, and the shipped one is not used in its place.
        Resources.Register(VehicleSelectData.VehicleSelectSettings, "not a catalogue");
        try
        {
            var (screen, container) = Build();
            screen.SelectNextVehicle();
            screen.SelectPreviousVehicle();
            screen.UnlockVehicle();
            Assert.Equal(0, container.ChildCount);
            Assert.Empty(_events);
            Assert.Null(screen.CurrentEntry);
        }
        finally
        {
            // Dispose unregisters just what UseCatalogue registered, and the field is null here,
            // so the test removes its own entry, even when a check fails.
            Resources.Unregister(VehicleSelectData.VehicleSelectSettings);
        }
    }
}
