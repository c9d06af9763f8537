using Platform.Input;
using Platform.Scene;
using Platform.Settings;
using Platform.UI.EventSystems;

public sealed class FrontEndFlowTests
{
    [Fact]
    public void Keys_lead_from_the_start_screen_through_vehicles_and_levels_into_the_first_track()
    {
        using var fx = new FrontEndFixture();
        var p = fx.Parts;
        fx.Settle();
        Assert.True(p.Start.IsActive);
        Assert.Same(p.Play.SceneObject, EventSystem.Current!.CurrentSelectedObject);

        fx.Press(Key.Return);
        fx.Settle();
        Assert.False(p.Start.IsActive);
        Assert.True(p.Vehicles.IsActive);

        fx.Press(Key.Return);                 // "Race this car" has the focus
        fx.Settle();
        Assert.True(p.Levels.IsActive);
        Assert.False(p.Vehicles.IsActive);

        fx.Press(Key.Return);                 // level 1 has the focus
        Assert.True(fx.Host.StepUntil(() => SceneManager.GetActiveScene().BuildIndex == 1, 5f));
        Assert.Equal(1, Globals.level);
        Assert.Equal(1, SettingsStore.GetInt(VehicleSelectData.VehicleIndexKey, -1) + 1);
        fx.DeleteSettings();
    }
}
