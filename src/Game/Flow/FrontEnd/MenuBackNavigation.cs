using Platform.Input;
using Platform.Scene;

/// <summary>Escape (or the gamepad's B) goes one menu back: level selection to vehicles, vehicles to the start screen.</summary>
public sealed class MenuBackNavigation : Behaviour
{
    public MenuManager? Manager { get; set; }

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape) && !InputBindings.Pressed(InputAction.MenuBack)) return;
        var m = Manager;
        if (m is null || !m.IsAlive || m.IsSwapping) return;
        if (IsShown(m.LevelSelectScreen)) m.ShowVehicleSelect();
        else if (IsShown(m.VehicleSelectScreen)) m.ShowStartScreen();
    }

    private static bool IsShown(BaseScreen? screen) => screen is not null && screen.IsAlive && screen.IsActive && !screen.IsTransitioning;
}
