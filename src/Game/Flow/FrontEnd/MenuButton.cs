using System.Numerics;
using Platform.Loop;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// A front-end button: its background takes a colour per state, a frame lights up while it is the
/// selected element (keyboard and gamepad focus), and it grows a little under the pointer or focus
/// and dips when pressed. The look eases between states on real time, so it also works while paused.
/// </summary>
public class MenuButton : Button
{
    private const float ScaleSpeed = 14f;

    private Image? _frame;
    private Text? _label;
    private float _targetScale = 1f;
    private float _scale = 1f;

    /// <summary>The outline shown while the button has the focus.</summary>
    public Image? Frame { get => _frame; set => _frame = value; }

    /// <summary>The caption, dimmed while the button cannot be used.</summary>
    public Text? Label { get => _label; set => _label = value; }

    public Color NormalFill { get; set; } = MenuStyle.ButtonNormal;
    public Color HighlightedFill { get; set; } = MenuStyle.ButtonHighlighted;
    public Color PressedFill { get; set; } = MenuStyle.ButtonPressed;
    public Color SelectedFill { get; set; } = MenuStyle.ButtonSelected;
    public Color DisabledFill { get; set; } = MenuStyle.ButtonDisabled;

    /// <summary>Whether the button is drawn as focused (for tests and the screens' own checks).</summary>
    public bool LooksSelected { get; private set; }

    /// <summary>Whether the button is filled with the selected or pressed colour (the accent), on which gold reads badly.</summary>
    public bool ShowsAccentFill { get; private set; }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsAlive) return;
        var fill = state switch
        {
            SelectionState.Highlighted => HighlightedFill,
            SelectionState.Pressed => PressedFill,
            SelectionState.Selected => SelectedFill,
            SelectionState.Disabled => DisabledFill,
            _ => NormalFill,
        };
        if (TargetGraphic is { IsAlive: true } g) g.Color = fill;
        LooksSelected = state == SelectionState.Selected || (state == SelectionState.Pressed && HasSelection);
        ShowsAccentFill = state == SelectionState.Selected || state == SelectionState.Pressed;
        if (_frame is { IsAlive: true } frame) frame.Color = LooksSelected ? MenuStyle.Gold : Color.Clear;
        if (_label is { IsAlive: true } label) label.Color = state == SelectionState.Disabled ? MenuStyle.TextDim.WithAlpha(0.55f) : MenuStyle.TextBright;
        _targetScale = state switch
        {
            SelectionState.Pressed => 0.96f,
            SelectionState.Selected or SelectionState.Highlighted => 1.05f,
            _ => 1f,
        };
        if (instant) ApplyScale(_targetScale);
    }

    protected override void InstantClearState()
    {
        DoStateTransition(IsInteractable() ? SelectionState.Normal : SelectionState.Disabled, true);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_scale == _targetScale) return;
        float k = 1f - MathF.Exp(-ScaleSpeed * Time.UnscaledDeltaTime);
        float next = _scale + (_targetScale - _scale) * k;
        if (MathF.Abs(next - _targetScale) < 0.002f) next = _targetScale;
        ApplyScale(next);
    }

    private void ApplyScale(float s)
    {
        _scale = s;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
