/*
 * Covers the vehicle catalogue, the stored unlocks and the way CarVisuals picks a model for the
 * selected vehicle. Selection and unlocks go through the static SettingsStore, which the
 * constructor points at the test's own folder. A test of the visuals writes its settings first,
 * builds a car with the Car helper and then steps the host once before looking at the result. The
 * resource cache is cleared before and after each test so that nothing loaded is carried from one
 * to the next.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scene;
using Platform.Settings;

public sealed class VehicleCatalogueTests : IDisposable
{
    private readonly ScratchFolder _dir = new("catalogue-tests");
    private readonly HeadlessHost _host;

    public VehicleCatalogueTests()
    {
        SettingsStore.UseDirectory(_dir);
        Resources.ClearCache();
        _host = new HeadlessHost();
        _host.Engine.ExceptionHandler = (ex, _) => throw new InvalidOperationException("A behaviour threw.", ex);
    }

    public void Dispose()
    {
        _host.Dispose();
        Resources.ClearCache();
        _dir.Dispose();
    }

    [Fact]
    public void The_catalogue_lists_five_vehicles_with_models_and_the_first_two_open()
    {
        var catalogue = VehicleSelectData.Load();
        Assert.NotNull(catalogue);
        Assert.Equal(5, catalogue.Vehicles.Count);
        // In catalogue order: false means open, so indices 0 and 1 can be chosen from the start
        // and 2 to 4 need an unlock.
        Assert.Equal(new[] { false, false, true, true, true }, catalogue.Vehicles.Select(v => v.Locked));
        Assert.All(catalogue.Vehicles, v => Assert.NotNull(v.Template));
        Assert.Equal(VehicleModels.Designs.Select(d => d.Name), catalogue.Vehicles.Select(v => v.TemplateName));
    }

    [Fact]
    public void An_unlock_is_stored_at_once_and_outlives_the_asset_and_a_later_lock()
    {
        var entry = new VehicleData("Vehicles/Vesper", locked: true);
        var unlockedAlready = new VehicleData("Vehicles/Mako", locked: false);
        Assert.True(entry.Locked);
        Assert.False(unlockedAlready.Locked);

        // Opening writes 1 under the prefix plus the last part of the template path:
        // Vehicles/Vesper gives unlocked-Vesper.
        entry.Locked = false;
        Assert.Equal(1, SettingsStore.GetInt("unlocked-Vesper", 0));
        Assert.False(entry.Locked);

        // The next run reads the saved file; the asset still says locked.
        SettingsStore.UseDirectory(_dir);
        var fresh = new VehicleData("Vehicles/Vesper", locked: true);
        Assert.False(fresh.Locked);
        // Setting Locked to true does not take back a stored unlock: the key stays and the entry
        // still reads as open.
        fresh.Locked = true;
        Assert.False(fresh.Locked);
        Assert.True(SettingsStore.HasKey("unlocked-Vesper"));

        // Entries whose templates share a name share the unlock.
        Assert.False(new VehicleData("Other/Vesper", locked: true).Locked);
    }

    /// <summary>
    /// Builds a container holding the named children and, apart from it, an object with CarVisuals
    /// pointed at that container. The two stand at different places, (5, 0, 7) and (1, 2, 3), so a
    /// test can tell whose position a model took. Callers step the host before reading the outcome.
    /// </summary>
    private static (SceneObject container, CarVisuals visuals) Car(bool attach, params (string name, bool active)[] children)
    {
        SceneObject container = null!;
        CarVisuals visuals = null!;
        Engine.Require().Batch(() =>
        {
            container = new SceneObject("Car");
            container.Transform.Position = new Vector3(5, 0, 7);
            foreach (var (name, active) in children)
            {
                var child = new SceneObject(name);
                child.Transform.SetParent(container.Transform, false);
                child.SetActive(active);
            }
            var holder = new SceneObject("Visuals holder");
            holder.Transform.Position = new Vector3(1, 2, 3);
            visuals = holder.AddComponent<CarVisuals>();
            visuals._visualsContainer = container.Transform;
            visuals._attachToVisual = attach;
        });
        return (container, visuals);
    }

    [Fact]
    public void A_matching_child_is_activated_earlier_ones_hidden_and_later_ones_left_alone()
    {
        // Index 1 is Bulldog. Kestrel comes before it and is hidden, Bulldog is switched on, and
        // Vesper after it stays active, giving false, true, true.
        SettingsStore.SetInt(VehicleSelectData.VehicleIndexKey, 1);
        var (container, _) = Car(false, ("Kestrel", true), ("Bulldog", false), ("Vesper", true));
        _host.Step();

        Assert.Equal(3, container.Transform.ChildCount);
        Assert.Equal(new[] { false, true, true }, Enumerable.Range(0, 3).Select(i => container.Transform.GetChild(i).SceneObject.ActiveSelf));
    }

    [Fact]
    public void Without_a_matching_child_every_model_is_hidden_and_one_copy_added_at_the_origin()
    {
        SettingsStore.SetInt(VehicleSelectData.VehicleIndexKey, 3);
        SettingsStore.SetInt(VehicleData.UnlockKeyPrefix + "Mako", 1);     // only an unlocked vehicle is raced
        var (container, visuals) = Car(false, ("Kestrel", true), ("Bulldog", true));
        _host.Step();

        Assert.Equal(3, container.Transform.ChildCount);
        Assert.False(container.Transform.GetChild(0).SceneObject.ActiveSelf || container.Transform.GetChild(1).SceneObject.ActiveSelf);
        var model = container.Transform.GetChild(2);
        Assert.Equal("Mako", model.SceneObject.Name);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
        Assert.Equal(4, VehicleModels.WheelNames.Count(n => model.Find(n) != null));
        Assert.Same(model, visuals.Visual);
    }

    [Fact]
    public void Attached_to_the_visual_the_model_becomes_a_root_carrying_this_object_at_its_origin()
    {
        // 99 is past the five entries, and the first vehicle, Kestrel, is used instead.
        SettingsStore.SetInt(VehicleSelectData.VehicleIndexKey, 99);
        var (container, visuals) = Car(true);
        _host.Step();

        var model = visuals.Visual!;
        Assert.Equal("Kestrel", model.SceneObject.Name);
        Assert.Null(model.Parent);
        Assert.Equal(new Vector3(5, 0, 7), model.Position);
        // The parenting is turned round: the model takes the container's place in the world and
        // the CarVisuals object becomes its child, leaving the container empty.
        Assert.Same(model, visuals.Transform.Parent);
        Assert.Equal(Vector3.Zero, visuals.Transform.LocalPosition);
        Assert.Equal(0, container.Transform.ChildCount);
    }
}
