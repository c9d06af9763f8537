using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>
/// The ready screen's difficulty choice: one button showing the level. A click, Enter or gamepad A steps
/// to the next level (round from Hard to Easy); Left and Right step down and up while it is selected.
/// The choice is saved at once and the computer drivers waiting on the grid take it.
/// </summary>
public sealed class DifficultyButton : Button
{
    public Text? label;

    protected override void OnStart()
    {
        base.OnStart();
        OnClick.AddAuthored(Next);
        Refresh();
    }

    public DifficultyLevel Level => Difficulty.Current;

    /// <summary>The next level, round from Hard to Easy.</summary>
    public void Next() => Set((DifficultyLevel)(((int)Difficulty.Current + 1) % Difficulty.Levels.Count));

    public void Set(DifficultyLevel level)
    {
        Difficulty.Choose(level);
        DriverPacer.UseLevelEverywhere(level);
        Refresh();
    }

    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        int step = eventData.MoveDir switch
        {
            MoveDirection.Left => -1,
            MoveDirection.Right => 1,
            _ => 0,
        };
        if (step == 0)
        {
            base.OnMove(eventData);
            return;
        }
        eventData.Use();
        int next = Math.Clamp((int)Difficulty.Current + step, 0, Difficulty.Levels.Count - 1);
        if (next != (int)Difficulty.Current) Set((DifficultyLevel)next);
    }

    public void Refresh()
    {
        if (label != null) label.Value = "DIFFICULTY:  < " + Difficulty.Name(Difficulty.Current).ToUpperInvariant() + " >";
    }
}
