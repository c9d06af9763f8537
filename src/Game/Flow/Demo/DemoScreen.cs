using Platform.UI;

namespace Demo;

/// <summary>
/// A demo screen: the game's screen lifecycle, and while hidden it takes no pointer input whatever its
/// transition, so a screen that slid or faded away never catches clicks meant for the one in front.
/// </summary>
public sealed class DemoScreen : BaseScreen
{
    protected override void BeginTransitionIn()
    {
        SetInputEnabled(true);
        base.BeginTransitionIn();
    }

    protected override void FinishTransitionOut()
    {
        SetInputEnabled(false);
        base.FinishTransitionOut();
    }

    /// <summary>Hides the screen at once, without a transition (its starting state).</summary>
    public void HideInstantly(float alpha)
    {
        SetInputEnabled(false);
        var group = Group();
        if (group is not null) group.Alpha = alpha;
    }

    private void SetInputEnabled(bool on)
    {
        var group = Group();
        if (group is null) return;
        group.BlocksRaycasts = on;
        group.Interactable = on;
    }

    private CanvasGroup? Group() => CanvasGroup is { IsAlive: true } g ? g : GetComponent<CanvasGroup>();
}
