using Platform.Scene;
using Platform.UI;

/// <summary>Shows a level button's lock and dims its texts while the button cannot be pressed.</summary>
public sealed class LevelButtonLook : Behaviour
{
    private bool _applied;
    private bool _shownPlayable;

    public Button? Button { get; set; }
    public SceneObject? LockIcon { get; set; }
    public Text? Number { get; set; }
    public Text? Detail { get; set; }
    public Text? Records { get; set; }

    protected override void OnLateFrame()
    {
        var b = Button;
        if (b is null || !b.IsAlive) return;
        bool playable = b.Interactable;
        if (_applied && playable == _shownPlayable) return;
        _applied = true;
        _shownPlayable = playable;
        LockIcon?.SetActive(!playable);
        if (Number is not null) Number.Color = playable ? MenuStyle.Gold : MenuStyle.TextDim.WithAlpha(0.4f);
        if (Detail is not null) Detail.Color = playable ? MenuStyle.TextBright.WithAlpha(0.85f) : MenuStyle.TextDim.WithAlpha(0.45f);
        if (Records is not null) Records.Color = playable ? MenuStyle.Gold.WithAlpha(0.9f) : MenuStyle.TextDim.WithAlpha(0.45f);
    }
}
