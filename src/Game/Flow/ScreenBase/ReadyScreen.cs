using Platform.Input;
using Platform.Scene;

/// <summary>
/// Shown when a race scene starts, until the player starts the race. Escape (or the gamepad's B) asks
/// to go back, as its Back button does, once the screen has come in.
/// </summary>
public class ReadyScreen : BaseScreen
{
    private readonly SceneEvent _back = new();

    /// <summary>Raised by Escape or the gamepad's B while the screen is shown and still.</summary>
    public SceneEvent Back => _back;

    protected override void OnFrame()
    {
        if (!IsActive || IsTransitioning) return;
        if (Input.GetKeyDown(Key.Escape) || InputBindings.Pressed(InputAction.MenuBack)) _back.Invoke();
    }
}
