using System.Numerics;
using Platform.App;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>
/// The options overlay, over the start screen or the pause menu. Two pages (general and controls) of
/// rows; the keyboard and gamepad move between rows with the menu bindings and change a value with
/// left and right, the mouse clicks a value to step it. While the overlay is open it takes every key
/// before the rest of the game reads input (it runs first), so the menu or race underneath sees none;
/// keys still held when it closes stay hidden until released, so the Escape that closed it does not
/// also close the pause menu.
/// </summary>
public sealed class OptionsScreen : Behaviour
{
    public enum Page { General, Controls }

    /// <summary>One line the focus can stop on; a controls line has three cells (two keys and a pad button).</summary>
    internal sealed class Row
    {
        public required string Name;
        public required Button[] Cells;
        public required Text[] Values;
        public Action<int>? Step;           // left/right (-1/+1), and +1 for a click or Enter
        public Action<int>? Activate;       // Enter or click on a cell, when it is not a step
        public InputAction? Action;         // a controls line
    }

    private readonly List<Row> _general = new();
    private readonly List<Row> _controls = new();
    private readonly bool[] _swallow = new bool[(int)Key.Count];
    private readonly bool[] _saved = new bool[(int)Key.Count];
    private Vector2 _savedStick;
    private bool _restore;
    private int _focus;
    private int _cell;
    private bool _capturing;
    private int _stickDir;
    private SceneObject? _returnFocus;

    public override int ExecutionOrder => -2000;

    public SceneObject? Overlay { get; set; }
    public SceneObject? GeneralPage { get; set; }
    public SceneObject? ControlsPage { get; set; }
    public Text? Status { get; set; }
    public Page Current { get; private set; }
    public bool IsOpen => Overlay is { IsAlive: true } o && o.ActiveSelf;
    public bool IsCapturing => _capturing;

    /// <summary>The options built last (for tests and diagnostics).</summary>
    public static OptionsScreen? Last { get; private set; }

    internal List<Row> GeneralRows => _general;
    internal List<Row> ControlRows => _controls;

    protected override void OnCreate() => Last = this;

    protected override void OnEnabled()
    {
        InputBindings.Changed += Refresh;
        // The window takes its new size (or full screen) a frame or more after it is asked to.
        Platform.App.Screen.Resized += Refresh;
    }

    protected override void OnDisabled()
    {
        InputBindings.Changed -= Refresh;
        Platform.App.Screen.Resized -= Refresh;
    }

    public void Open(SceneObject? returnFocus = null)
    {
        if (Overlay is null || IsOpen) return;
        _returnFocus = returnFocus;
        Overlay.Transform.SetAsLastSibling();
        Overlay.SetActive(true);
        ShowPage(Page.General);
        Platform.Log.Log.Info("Options opened");
    }

    public void Close()
    {
        if (!IsOpen) return;
        _capturing = false;
        Overlay!.SetActive(false);
        // What is held now (the keys were saved before this frame hid them) stays hidden until released.
        Array.Copy(_saved, _swallow, _swallow.Length);
        if (EventSystem.Current is { } es) es.SetSelectedObject(_returnFocus is { IsAlive: true } r ? r : null);
        Platform.Log.Log.Info("Options closed");
    }

    public void ShowPage(Page page)
    {
        Current = page;
        GeneralPage?.SetActive(page == Page.General);
        ControlsPage?.SetActive(page == Page.Controls);
        _focus = 0;
        _cell = 0;
        _capturing = false;
        Refresh();
        FocusCurrent();
    }

    private List<Row> Rows => Current == Page.General ? _general : _controls;

    internal void AddRow(Page page, Row row) => (page == Page.General ? _general : _controls).Add(row);

    protected override void OnFrame()
    {
        var frame = Input.System.Current;
        // The keys are hidden from everything after this behaviour and put back in the late tick, so
        // the next frame still tells a held key from a new press.
        Array.Copy(frame.Keys, _saved, _saved.Length);
        _savedStick = frame.GamepadLeftStick;
        _restore = true;
        if (!IsOpen)
        {
            bool any = false;
            for (int i = 0; i < _swallow.Length; i++)
            {
                if (!_swallow[i]) continue;
                if (frame.Keys[i]) { frame.Keys[i] = false; any = true; }
                else _swallow[i] = false;
            }
            _restore = any;
            return;
        }
        if (_capturing) Capture();
        else Navigate();
        // Nothing under the overlay reads these keys.
        Array.Clear(frame.Keys);
        frame.GamepadLeftStick = Vector2.Zero;
    }

    protected override void OnLateFrame()
    {
        if (!_restore) return;
        _restore = false;
        var frame = Input.System.Current;
        Array.Copy(_saved, frame.Keys, _saved.Length);
        frame.GamepadLeftStick = _savedStick;
    }

    private void Navigate()
    {
        var rows = Rows;
        if (rows.Count == 0) return;
        int stick = StickDirection();
        bool up = InputBindings.Pressed(InputAction.MenuUp) || stick == 1;
        bool down = InputBindings.Pressed(InputAction.MenuDown) || stick == 2;
        bool left = InputBindings.Pressed(InputAction.MenuLeft) || stick == 3;
        bool right = InputBindings.Pressed(InputAction.MenuRight) || stick == 4;
        if (Input.GetKeyDown(Key.Escape) || InputBindings.Pressed(InputAction.MenuBack)) { Close(); return; }
        var row = rows[_focus];
        if (up || down)
        {
            _focus = (_focus + (down ? 1 : rows.Count - 1)) % rows.Count;
            _cell = Math.Min(_cell, rows[_focus].Cells.Length - 1);
            FocusCurrent();
        }
        else if (left || right)
        {
            if (row.Step is not null) row.Step(right ? 1 : -1);
            else if (row.Cells.Length > 1)
            {
                _cell = Math.Clamp(_cell + (right ? 1 : -1), 0, row.Cells.Length - 1);
                FocusCurrent();
            }
        }
        else if (InputBindings.Pressed(InputAction.MenuSelect))
        {
            Choose(_focus, _cell);
        }
        else if (row.Action is { } action && (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)))
        {
            InputBindings.Set(action, (BindingSlot)_cell, Key.None);
        }
    }

    /// <summary>Enter or a click on a row's cell.</summary>
    internal void Choose(int rowIndex, int cell)
    {
        var rows = Rows;
        if ((uint)rowIndex >= (uint)rows.Count) return;
        _focus = rowIndex;
        _cell = Math.Clamp(cell, 0, rows[rowIndex].Cells.Length - 1);
        var row = rows[rowIndex];
        if (row.Action is not null)
        {
            _capturing = true;
            FocusCurrent();
            SetStatus((BindingSlot)_cell == BindingSlot.Pad
                ? "Press a gamepad button for " + row.Name.ToUpperInvariant() + "  \u2022  Esc cancels"
                : "Press a key for " + row.Name.ToUpperInvariant() + "  \u2022  Esc cancels", UiKit.Accent);
            row.Values[_cell].Value = "...";
            return;
        }
        if (row.Step is not null) row.Step(1);
        else row.Activate?.Invoke(_cell);
    }

    private void Capture()
    {
        var row = Rows[_focus];
        var slot = (BindingSlot)_cell;
        if (Input.GetKeyDown(Key.Escape))
        {
            _capturing = false;
            Refresh();
            return;
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (!Input.GetKeyDown(key)) continue;
            if (InputBindings.IsReserved(key))
            {
                SetStatus(KeyNames.Of(key) + " belongs to the game; choose another key", UiKit.Lose);
                return;
            }
            if (!InputBindings.Fits(slot, key)) continue; // a key while a pad button is wanted, or the other way round
            _capturing = false;
            InputBindings.Set(row.Action!.Value, slot, key);
            Platform.Log.Log.InfoFormat("Binding: {0} {1} = {2}", row.Action.Value, slot, KeyNames.Of(key));
            Refresh();
            return;
        }
    }

    private int StickDirection()
    {
        var s = Input.GamepadPresent ? Input.System.GamepadLeftStick : Vector2.Zero;
        int dir = s.Y > 0.5f ? 1 : s.Y < -0.5f ? 2 : s.X < -0.5f ? 3 : s.X > 0.5f ? 4 : 0;
        int fresh = dir != _stickDir ? dir : 0;
        _stickDir = dir;
        return fresh;
    }

    private void FocusCurrent()
    {
        var rows = Rows;
        if (rows.Count == 0 || EventSystem.Current is not { } es) return;
        es.SetSelectedObject(rows[Math.Min(_focus, rows.Count - 1)].Cells[_cell].SceneObject);
    }

    /// <summary>Rewrites every value (and the clash marks) from the stored options.</summary>
    public void Refresh()
    {
        foreach (var row in _general) if (row.Step is not null) row.Values[0].Value = ValueOf(row.Name);
        bool clash = false;
        string? clashText = null;
        foreach (var row in _controls)
        {
            if (row.Action is not { } action)
            {
                if (row.Step is not null) row.Values[0].Value = ValueOf(row.Name);
                continue;
            }
            for (int s = 0; s < InputBindings.SlotCount; s++)
            {
                var slot = (BindingSlot)s;
                row.Values[s].Value = KeyNames.Of(InputBindings.Get(action, slot));
                bool mine = InputBindings.TryGetClash(action, slot, out var other);
                row.Values[s].Color = mine ? UiKit.Lose : UiKit.TextColor;
                if (mine && !clash)
                {
                    clash = true;
                    clashText = KeyNames.Of(InputBindings.Get(action, slot)) + " is bound to both " + OptionsScreenBuilder.ActionName(action).ToUpperInvariant()
                        + " and " + OptionsScreenBuilder.ActionName(other).ToUpperInvariant() + ": change one of them";
                }
            }
        }
        if (_capturing) return;
        if (clash && Current == Page.Controls) SetStatus(clashText!, UiKit.Lose);
        else if (Current == Page.Controls) SetStatus("Enter or click to rebind  \u2022  Del clears  \u2022  Esc back", UiKit.Muted);
        else SetStatus("\u2190 \u2192 change  \u2022  F11 or Alt+Enter full screen  \u2022  Esc back", UiKit.Muted);
    }

    private void SetStatus(string text, Color color)
    {
        if (Status is null) return;
        Status.Value = text;
        Status.Color = color;
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    private static string SizeText((int Width, int Height) size)
        => size.Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + " \u00d7 " + size.Height.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string ValueOf(string name) => name switch
    {
        OptionsScreenBuilder.PageRow => Current == Page.Controls ? "\u2190   CONTROLS   \u2192" : "\u2190   GENERAL   \u2192",
        OptionsScreenBuilder.MusicRow => GameOptions.MusicVolume + " %",
        OptionsScreenBuilder.EffectsRow => GameOptions.EffectsVolume + " %",
        OptionsScreenBuilder.FullScreenRow => OnOff(DisplaySettings.FullScreen),
        OptionsScreenBuilder.SizeRow => SizeText(OptionsScreenBuilder.ShownWindowSize()),
        OptionsScreenBuilder.VSyncRow => OnOff(DisplaySettings.VSync),
        OptionsScreenBuilder.MsaaRow => DisplaySettings.Msaa ? "4\u00d7 (next start)" : "OFF",
        OptionsScreenBuilder.TouchRow => GameOptions.TouchButtonsShown ? "SHOWN" : "HIDDEN",
        OptionsScreenBuilder.DifficultyRow => GameOptions.DifficultyNames[GameOptions.Difficulty],
        OptionsScreenBuilder.GhostRow => OnOff(GameOptions.Ghost),
        _ => string.Empty,
    };
}
