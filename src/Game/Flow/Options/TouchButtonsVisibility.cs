using Platform.Scene;
using Platform.UI;

/// <summary>
/// Hides the on-screen driving buttons when the options say so. They stay enabled and interactable,
/// invisible and out of the pointer's way, because the keyboard and gamepad bindings press them.
/// Runs after the screen's own fades so their alpha does not bring the buttons back.
/// </summary>
public sealed class TouchButtonsVisibility : Behaviour
{
    public CanvasGroup? Group { get; set; }
    public BaseScreen? Screen { get; set; }
    private bool _hiding;

    public static TouchButtonsVisibility Attach(BaseScreen touch)
    {
        var v = touch.SceneObject.AddComponent<TouchButtonsVisibility>();
        v.Group = touch.SceneObject.GetComponent<CanvasGroup>();
        v.Screen = touch;
        return v;
    }

    protected override void OnLateFrame()
    {
        var group = Group;
        if (group is null) return;
        if (GameOptions.TouchButtonsShown)
        {
            // Shown again from the options while the race runs: back as the screen had them.
            if (_hiding && Screen is { IsActive: true, IsTransitioning: false })
            {
                group.Alpha = 1f;
                group.BlocksRaycasts = group.Interactable;
            }
            _hiding = false;
            return;
        }
        _hiding = true;
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
    }
}
