using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>Shows a level button's lock, dims its texts while the button cannot be pressed, and keeps its gold texts readable on the selected card's fill.</summary>
public sealed class LevelButtonLook : Behaviour
{
    /// <summary>The number's and records' colour on the accent fill of the selected card, where their gold would vanish.</summary>
    public static readonly Color OnAccent = MenuStyle.Backdrop;

    private bool _applied;
    private bool _shownPlayable;
    private bool _shownOnAccent;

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
        bool onAccent = playable && b is MenuButton { ShowsAccentFill: true };
        if (_applied && playable == _shownPlayable && onAccent == _shownOnAccent) return;
        _applied = true;
        _shownPlayable = playable;
        _shownOnAccent = onAccent;
        LockIcon?.SetActive(!playable);
        if (Number is not null) Number.Color = onAccent ? OnAccent : playable ? MenuStyle.Gold : MenuStyle.TextDim.WithAlpha(0.4f);
        if (Detail is not null) Detail.Color = playable ? MenuStyle.TextBright.WithAlpha(0.85f) : MenuStyle.TextDim.WithAlpha(0.45f);
        if (Records is not null) Records.Color = onAccent ? OnAccent.WithAlpha(0.9f) : playable ? MenuStyle.Gold.WithAlpha(0.9f) : MenuStyle.TextDim.WithAlpha(0.45f);
    }
}
