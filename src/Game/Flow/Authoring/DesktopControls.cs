using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>
/// Keyboard and gamepad bindings for on-screen buttons: a bound key acts exactly like pressing that button
/// (with its pressed look), and only while the button can be pressed, so the car keeps reading nothing but
/// the buttons' flags. Held buttons follow the key; click buttons fire when the key goes down.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    private const float StickThreshold = 0.5f;

    /// <summary>A direction of the gamepad's left stick that counts as a held key.</summary>
    public enum Stick { None, Left, Right, Down, Up }

    private sealed class Binding
    {
        public required Selectable Target;
        public Key[] Keys = Array.Empty<Key>();
        public InputAction? Action;
        public Stick Stick;
        public bool Holding;
    }

    private readonly List<Binding> _bindings = new();
    private BaseEventData? _submit;

    /// <summary>Binds <paramref name="keys"/> to a held button; <paramref name="stick"/> adds a stick direction.</summary>
    public void Bind(HoldButton button, Stick stick, params Key[] keys)
        => _bindings.Add(new Binding { Target = button, Keys = keys, Stick = stick });

    /// <summary>Binds <paramref name="keys"/> to a click button.</summary>
    public void Bind(Button button, params Key[] keys)
        => _bindings.Add(new Binding { Target = button, Keys = keys });

    /// <summary>Binds the player's keys for <paramref name="action"/> (as the options set them) to a held button.</summary>
    public void Bind(HoldButton button, Stick stick, InputAction action)
        => _bindings.Add(new Binding { Target = button, Action = action, Stick = stick });

    /// <summary>Binds the player's keys for <paramref name="action"/> to a click button.</summary>
    public void Bind(Button button, InputAction action)
        => _bindings.Add(new Binding { Target = button, Action = action });

    public int Count => _bindings.Count;

    protected override void OnFrame()
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (EngineObject.IsMissing(b.Target)) continue;
            bool available = b.Target.IsActive() && b.Target.IsInteractable();
            if (b.Target is HoldButton hold)
            {
                bool down = available && (Held(b) || StickHeld(b.Stick));
                if (down && !b.Holding) { b.Holding = true; hold.KeyDown(); }
                else if (!down && b.Holding) { b.Holding = false; hold.KeyUp(); }
            }
            else if (available && Down(b) && b.Target is Button button)
            {
                button.OnSubmit(_submit ??= new BaseEventData(EventSystem.Current));
            }
        }
    }

    protected override void OnDisabled()
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (!b.Holding) continue;
            b.Holding = false;
            if (!EngineObject.IsMissing(b.Target) && b.Target is HoldButton hold) hold.KeyUp();
        }
    }

    private static bool Held(Binding b) => b.Action is { } action ? InputBindings.Held(action) : AnyHeld(b.Keys);

    private static bool Down(Binding b) => b.Action is { } action ? InputBindings.Pressed(action) : AnyDown(b.Keys);

    private static bool AnyHeld(Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++) if (Input.GetKey(keys[i])) return true;
        return false;
    }

    private static bool AnyDown(Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++) if (Input.GetKeyDown(keys[i])) return true;
        return false;
    }

    private static bool StickHeld(Stick stick)
    {
        if (stick == Stick.None || !Input.GamepadPresent) return false;
        var s = Input.System.GamepadLeftStick;
        return stick switch
        {
            Stick.Left => s.X <= -StickThreshold,
            Stick.Right => s.X >= StickThreshold,
            Stick.Down => s.Y <= -StickThreshold,
            Stick.Up => s.Y >= StickThreshold,
            _ => false,
        };
    }
}
