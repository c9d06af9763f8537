using Platform.Scene;
using Platform.UI;

/// <summary>Keeps a button pressable only while the race clock runs (putting the car back during the countdown would lift it off the grid).</summary>
public sealed class RaceOnlyButton : Behaviour
{
    private Selectable? _button;

    protected override void OnEnabled() => _button ??= GetComponent<Selectable>();

    protected override void OnFrame()
    {
        if (EngineObject.IsMissing(_button)) return;
        bool on = Globals.raceIsOn;
        if (_button!.Interactable != on) _button.Interactable = on;
    }
}
