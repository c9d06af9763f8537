using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>
/// What the vehicle screen shows around the model: name, place in the catalogue, handling bars and, for
/// a locked vehicle, the lock badge and the unlock button in place of the go-on button. Bound to the
/// screen's lock events, so it follows every browse and unlock.
/// </summary>
public sealed class VehicleSelectView : Behaviour
{
    // Ranges of the handling figures across the catalogue, for the bars.
    private const float MinSpeed = 26f, MaxSpeed = 40f;
    private const float MinPower = 1.6f, MaxPower = 3.0f;
    private const float MinGrip = 1.2f, MaxGrip = 1.65f;

    public VehicleSelectScreen? Screen { get; set; }
    public Text? NameLabel { get; set; }
    public Text? CountLabel { get; set; }
    public Image? SpeedBar { get; set; }
    public Image? PowerBar { get; set; }
    public Image? GripBar { get; set; }
    public SceneObject? LockBadge { get; set; }
    public MenuButton? Previous { get; set; }
    public MenuButton? Next { get; set; }
    public MenuButton? Choose { get; set; }
    public MenuButton? Unlock { get; set; }
    public MenuButton? Back { get; set; }

    /// <summary>The go-on or unlock button, whichever the vehicle on show offers.</summary>
    public MenuButton? Action => ShowingLocked ? Unlock : Choose;

    public bool ShowingLocked { get; private set; }

    /// <summary>Binds the view to the screen's lock events.</summary>
    public void Bind(VehicleSelectScreen screen)
    {
        Screen = screen;
        screen.SelectedLockedVehicle.AddAuthored(() => Refresh(locked: true));
        screen.SelectedUnlockedVehicle.AddAuthored(() => Refresh(locked: false));
    }

    private void Refresh(bool locked)
    {
        var screen = Screen;
        if (screen is null || !screen.IsAlive) return;
        var focused = EventSystem.Current?.CurrentSelectedObject;
        bool actionHadFocus = focused is not null && (ReferenceEquals(focused, Choose?.SceneObject) || ReferenceEquals(focused, Unlock?.SceneObject));
        ShowingLocked = locked;

        var entry = screen.CurrentEntry;
        string name = entry?.TemplateName ?? "";
        var design = VehicleModels.DesignFor(name);
        if (NameLabel is not null) NameLabel.Value = name;
        if (CountLabel is not null) CountLabel.Value = (screen.Index + 1) + " / " + screen.Vehicles.Count;
        SetBar(SpeedBar, (design.MaxSpeed - MinSpeed) / (MaxSpeed - MinSpeed));
        SetBar(PowerBar, (design.MotorTorque / design.Mass - MinPower) / (MaxPower - MinPower));
        SetBar(GripBar, (design.Grip - MinGrip) / (MaxGrip - MinGrip));
        LockBadge?.SetActive(locked);
        Choose?.SceneObject.SetActive(!locked);
        Unlock?.SceneObject.SetActive(locked);

        var action = Action;
        if (Previous is not null) MenuWidgets.Link(Previous, left: Back, right: action);
        if (Next is not null) MenuWidgets.Link(Next, left: action);
        if (action is not null) MenuWidgets.Link(action, left: Previous, right: Next);
        if (Back is not null) MenuWidgets.Link(Back, right: Previous);
        if (action is not null) screen.FirstSelected = action.SceneObject;
        // The focus stays on the action slot when its button is swapped for the other one.
        if (actionHadFocus) MenuFocus.Focus(action);
    }

    private static void SetBar(Image? bar, float value)
    {
        if (bar is null) return;
        bar.FillAmount = Math.Clamp(0.12f + 0.88f * value, 0.08f, 1f);
    }
}
