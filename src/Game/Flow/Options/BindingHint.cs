using Platform.Input;
using Platform.Scene;
using Platform.UI;

/// <summary>
/// Keeps a key hint in step with the player's bindings: the text is composed again when the hint is
/// shown and whenever a binding changes, never per frame.
/// </summary>
public sealed class BindingHint : Behaviour
{
    public Text? Label { get; set; }

    /// <summary>Makes the hint's text from the current bindings.</summary>
    public Func<string>? Compose { get; set; }

    /// <summary>Puts a hint on <paramref name="label"/>'s object.</summary>
    public static BindingHint Attach(Text label, Func<string> compose)
    {
        var hint = label.SceneObject.AddComponent<BindingHint>();
        hint.Label = label;
        hint.Compose = compose;
        hint.Refresh();
        return hint;
    }

    protected override void OnEnabled()
    {
        InputBindings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisabled() => InputBindings.Changed -= Refresh;

    public void Refresh()
    {
        if (Label is null || Compose is null || EngineObject.IsMissing(Label)) return;
        var text = Compose();
        if (Label.Value != text) Label.Value = text;
    }

    /// <summary>"Esc / P": Escape always pauses, beside the pause binding.</summary>
    public static string PauseKeys()
    {
        var keys = InputBindings.DescribeKeys(InputAction.Pause);
        return keys == "-" ? "Esc" : "Esc / " + keys;
    }

    /// <summary>Both steering directions: "← / A   → / D".</summary>
    public static string SteerKeys() => InputBindings.DescribeKeys(InputAction.SteerLeft) + "   " + InputBindings.DescribeKeys(InputAction.SteerRight);
}
