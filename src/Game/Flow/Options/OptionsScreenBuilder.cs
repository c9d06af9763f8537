/*
 * Builds the options overlay as a tree of UI objects and registers its rows with the OptionsScreen
 * behaviour that runs it. Build creates the shared frame, then BuildGeneral and BuildControls fill
 * one page each and hand over every row through AddRow. A row carries its buttons, its value texts
 * and either a Step, an Activate or an input action. Most clicks come back as screen.Choose(row,
 * cell), so the order of the AddRow calls on a page must match the row numbers captured in the
 * click handlers. Steps write to GameOptions or DisplaySettings and then refresh the screen.
 */
using System.Numerics;
using Platform.App;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>
/// Builds the options overlay on a canvas laid out for 1280 x 720: a backdrop that takes the pointer,
/// a panel with the general page (volumes, display, driving buttons, difficulty, ghost) and the
/// controls page (every action's two keys and gamepad button, restore defaults).
/// </summary>
public static class OptionsScreenBuilder
{
    public const string OverlayName = "Options Screen";

    public const string PageRow = "Page";
    public const string MusicRow = "Music volume";
    public const string EffectsRow = "Effects volume";
    public const string FullScreenRow = "Full screen";
    public const string SizeRow = "Window size";
    public const string VSyncRow = "Vertical sync";
    public const string MsaaRow = "Multisampling";
    public const string TouchRow = "Driving buttons";
    public const string DifficultyRow = "Difficulty";
    public const string GhostRow = "Ghost car";

    /// <summary>
    /// Indexed by the integer value of InputAction, so the order must follow that enum, and there
    /// must be an entry for every value below InputBindings.ActionCount; a missing one makes
    /// ActionName throw while the controls page is built.
    /// </summary>
    private static readonly string[] s_actionNames =
    {
        "Steer left", "Steer right", "Accelerate", "Brake, reverse", "Nitro", "Pause", "Reset car", "Camera", "Music",
        "Menu up", "Menu down", "Menu left", "Menu right", "Menu select", "Menu back",
    };

    public static string ActionName(InputAction action) => s_actionNames[(int)action];

    /// <summary>Builds the overlay (closed) under <paramref name="canvas"/> and returns its behaviour.</summary>
    public static OptionsScreen Build(Transform canvas, bool inRace)
    {
        var holder = UiKit.Node("Options", canvas);
        UiKit.Stretch(holder);
        var screen = holder.AddComponent<OptionsScreen>();

        var overlay = UiKit.Node(OverlayName, holder.Transform);
        UiKit.Stretch(overlay);
        var backdrop = UiKit.Panel("Backdrop", overlay.Transform, inRace ? UiKit.Backdrop : new Color(0.02f, 0.03f, 0.05f, 0.75f), rounded: false);
        UiKit.Stretch(backdrop.SceneObject);
        backdrop.RaycastTarget = true;
        var panel = UiKit.Panel("Panel", overlay.Transform, UiKit.PanelStrong);
        UiKit.Place(panel.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 700)).Pivot = new Vector2(0.5f, 0.5f);
        var title = UiKit.Label("Title", panel.Transform, "OPTIONS", 40, TextAnchor.MiddleCenter, UiKit.TextColor);
        UiKit.Place(title.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(600, 52));
        var status = UiKit.Label("Status", panel.Transform, string.Empty, 17, TextAnchor.MiddleCenter, UiKit.Muted, bold: false);
        UiKit.Place(status.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(960, 26));

        var general = UiKit.Node("General Page", panel.Transform);
        UiKit.Stretch(general);
        var controls = UiKit.Node("Controls Page", panel.Transform);
        UiKit.Stretch(controls);

        screen.Overlay = overlay;
        screen.GeneralPage = general;
        screen.ControlsPage = controls;
        screen.Status = status;
        BuildGeneral(screen, general.Transform);
        BuildControls(screen, controls.Transform);
        // Only the overlay is switched off; the holder above it, which carries the OptionsScreen,
        // is left as it is.
        overlay.SetActive(false);
        return screen;
    }

    // ------------------------------------------------------------------ general page

    private static void BuildGeneral(OptionsScreen screen, Transform page)
    {
        int index = 0;
        // Reads index at each call, so the same expression moves down 52 units per added row: row
        // 0 sits at -84, row 3 at -240.
        float Y() => -84 - index * 52;
        void Add(string name, Action<int> step)
        {
            // The handler needs its own copy: index is shared and keeps growing, so a lambda
            // capturing it would report the final count for every row.
            int at = index;
            var (cell, value) = ValueRow(page, name, Y());
            cell.OnClick.AddAuthored(() => screen.Choose(at, 0));
            screen.AddRow(OptionsScreen.Page.General, new OptionsScreen.Row { Name = name, Cells = new[] { cell }, Values = new[] { value }, Step = Wrap(screen, step) });
            index++;
        }

        // The page row comes first on both pages, which gives it row number 0 on each.
        Add(PageRow, _ => screen.ShowPage(OptionsScreen.Page.Controls));
        // Volumes move in tens for each unit of d and wrap at the ends: with d = 1, 70 becomes 80
        // and 100 becomes 0.
        Add(MusicRow, d => GameOptions.SetMusicVolume(Cycle(GameOptions.MusicVolume, d * 10, 0, 100)));
        Add(EffectsRow, d => GameOptions.SetEffectsVolume(Cycle(GameOptions.EffectsVolume, d * 10, 0, 100)));
        Add(FullScreenRow, _ => DisplaySettings.SetFullScreen(!DisplaySettings.FullScreen));
        Add(SizeRow, StepSize);
        Add(VSyncRow, _ => DisplaySettings.SetVSync(!DisplaySettings.VSync));
        Add(MsaaRow, _ => DisplaySettings.SetMsaa(!DisplaySettings.Msaa));
        Add(TouchRow, _ => GameOptions.SetTouchButtonsShown(!GameOptions.TouchButtonsShown));
        Add(DifficultyRow, d => GameOptions.SetDifficulty(Cycle(GameOptions.Difficulty, d, 0, 2)));
        Add(GhostRow, _ => GameOptions.SetGhost(!GameOptions.Ghost));

        var back = UiKit.Button("Back Button", page, "BACK", 22, primary: true);
        // Ten rows have been added by now, so Y() gives -604 and the button lands at -612. A row
        // added above pushes it down by itself.
        UiKit.Place(back.SceneObject, new Vector2(0.5f, 1), new Vector2(0, Y() - 8), new Vector2(300, 48));
        back.OnClick.AddAuthored(screen.Close);
        screen.AddRow(OptionsScreen.Page.General, new OptionsScreen.Row { Name = "Back", Cells = new[] { back }, Values = new[] { back.SceneObject.GetComponentInChildren<Text>()! }, Activate = _ => screen.Close() });
    }

    /// <summary>
    /// Refreshes only after the step has run, so the screen reads the new setting and not the old
    /// one.
    /// </summary>
    private static Action<int> Wrap(OptionsScreen screen, Action<int> step) => d =>
    {
        step(d);
        screen.Refresh();
    };

    /// <summary>
    /// The window size the row shows: the window's own while it is windowed (it may have been started at
    /// another size than the saved one, or resized), the saved one it returns to while full screen.
    /// </summary>
    public static (int Width, int Height) ShownWindowSize()
        => DisplaySettings.FullScreen || Platform.App.Screen.FullScreen
            ? (DisplaySettings.Width, DisplaySettings.Height)
            : (Platform.App.Screen.Width, Platform.App.Screen.Height);

    /// <summary>Steps through the sizes that fit the monitor; a size not in the list steps to its neighbour.</summary>
    private static void StepSize(int direction)
    {
        // Without a display control the list is limited as if the monitor were 1920 x 1080. The
        // code below needs at least one size in the list and expects ascending order, by width and
        // then height.
        var monitor = DisplaySettings.Control?.MonitorSize ?? (1920, 1080);
        var sizes = DisplaySettings.SizesThatFit(monitor.Width, monitor.Height);
        var shown = ShownWindowSize();
        // Packs both dimensions into one number that compares by width first, then height: 1280 x
        // 720 becomes 128000720. This holds while the height stays below 100000 and the width
        // small enough for an int, about 21000.
        int current = shown.Width * 100000 + shown.Height;
        int at = -1;
        for (int i = 0; i < sizes.Count; i++)
        {
            int v = sizes[i].Width * 100000 + sizes[i].Height;
            if (v == current) { at = i; break; }
            // For an unlisted size, picks the index from which one step reaches the neighbour.
            // With 1280 x 720 and 1600 x 900 listed and 1400 x 800 shown, stepping up starts at 0
            // and reaches 1, stepping down starts at 1 and reaches 0. Below the smallest size,
            // stepping up leaves -1, which leads to entry 0.
            if (v > current && at < 0) { at = direction > 0 ? i - 1 : i; break; }
        }
        // Larger than every listed size: starting one past the end makes a step down land on the
        // largest.
        if (at < 0 && current > sizes[^1].Width * 100000 + sizes[^1].Height) at = sizes.Count;
        // C#'s remainder keeps the sign, so the count is added before the second modulo: with 4
        // sizes, stepping down from 0 gives -1, then 3.
        int next = ((at + direction) % sizes.Count + sizes.Count) % sizes.Count;
        DisplaySettings.SetWindowSize(sizes[next].Width, sizes[next].Height);
    }

    /// <summary>
    /// Stops at a limit before wrapping past it. In 0 to 100 with steps of 10, 95 goes to 100 and
    /// only the next step goes to 0; downwards, 5 goes to 0 and then to 100.
    /// </summary>
    internal static int Cycle(int value, int delta, int min, int max)
    {
        int next = value + delta;
        if (next > max) return value >= max ? min : max;
        if (next < min) return value <= min ? max : min;
        return next;
    }

    private static (Button cell, Text value) ValueRow(Transform page, string name, float y)
    {
        var label = UiKit.Label(name + " Label", page, name == PageRow ? "PAGE" : name.ToUpperInvariant(), 21, TextAnchor.MiddleLeft, UiKit.Muted);
        UiKit.Place(label.SceneObject, new Vector2(0, 1), new Vector2(90, y), new Vector2(380, 44));
        var cell = UiKit.Button(name, page, string.Empty, 21);
        cell.Navigation = new Navigation { Mode = Navigation.NavigationMode.None };
        UiKit.Place(cell.SceneObject, new Vector2(1, 1), new Vector2(-90, y), new Vector2(420, 44));
        var value = UiKit.Fill(UiKit.Label("Value", cell.Transform, string.Empty, 21, TextAnchor.MiddleCenter, UiKit.TextColor));
        return (cell, value);
    }

    // ------------------------------------------------------------------ controls page

    private static void BuildControls(OptionsScreen screen, Transform page)
    {
        // Same height as the first row of the general page, so the page switch stays in place when
        // the page changes.
        var (pageCell, pageValue) = ValueRow(page, PageRow, -84);
        pageCell.OnClick.AddAuthored(() => screen.Choose(0, 0));
        screen.AddRow(OptionsScreen.Page.Controls, new OptionsScreen.Row
        {
            Name = PageRow,
            Cells = new[] { pageCell },
            Values = new[] { pageValue },
            Step = Wrap(screen, _ => screen.ShowPage(OptionsScreen.Page.General)),
        });

        string[] headers = { "KEY", "SECOND KEY", "GAMEPAD" };
        for (int c = 0; c < 3; c++)
        {
            var h = UiKit.Label("Header " + c, page, headers[c], 14, TextAnchor.MiddleCenter, UiKit.Muted);
            // Columns count back from the right edge: -510, -300 and -90. The 210 spacing is a 200
            // wide cell plus a gap of 10, and the key cells below repeat the formula, so change
            // both together.
            UiKit.Place(h.SceneObject, new Vector2(1, 1), new Vector2(-90 - (2 - c) * 210, -136), new Vector2(200, 20));
        }

        for (int a = 0; a < InputBindings.ActionCount; a++)
        {
            var action = (InputAction)a;
            // Shifted by one because the page row already holds number 0.
            int rowIndex = a + 1;
            float y = -160 - a * 28;
            // Relies on the enum order: actions up to Music get the normal text colour, those
            // after it the muted one.
            var label = UiKit.Label(ActionName(action), page, ActionName(action).ToUpperInvariant(), 16, TextAnchor.MiddleLeft, a <= (int)InputAction.Music ? UiKit.TextColor : UiKit.Muted);
            UiKit.Place(label.SceneObject, new Vector2(0, 1), new Vector2(90, y), new Vector2(300, 26));
            var cells = new Button[3];
            var values = new Text[3];
            for (int c = 0; c < 3; c++)
            {
                // A for loop's variable is shared by all its lambdas; without this copy each click
                // would pass 3 instead of its own column.
                int cell = c;
                // The column number doubles as the BindingSlot, so the headers must keep the order
                // of that enum.
                var b = UiKit.Button(ActionName(action) + " " + (BindingSlot)c, page, string.Empty, 16);
                b.Navigation = new Navigation { Mode = Navigation.NavigationMode.None };
                UiKit.Place(b.SceneObject, new Vector2(1, 1), new Vector2(-90 - (2 - c) * 210, y), new Vector2(200, 26));
                values[c] = UiKit.Fill(UiKit.Label("Value", b.Transform, string.Empty, 16, TextAnchor.MiddleCenter, UiKit.TextColor));
                b.OnClick.AddAuthored(() => screen.Choose(rowIndex, cell));
                cells[c] = b;
            }
            screen.AddRow(OptionsScreen.Page.Controls, new OptionsScreen.Row { Name = ActionName(action), Cells = cells, Values = values, Action = action });
        }

        float buttonsY = -160 - InputBindings.ActionCount * 28 - 14;
        var restore = UiKit.Button("Restore Defaults Button", page, "RESTORE DEFAULTS", 20);
        UiKit.Place(restore.SceneObject, new Vector2(0.5f, 1), new Vector2(-170, buttonsY), new Vector2(320, 44));
        var back = UiKit.Button("Controls Back Button", page, "BACK", 20, primary: true);
        UiKit.Place(back.SceneObject, new Vector2(0.5f, 1), new Vector2(170, buttonsY), new Vector2(320, 44));
        // The page row and one row per action come before this one, so its number is ActionCount +
        // 1. It must stay the last row added, or both buttons would choose another row.
        int last = InputBindings.ActionCount + 1;
        restore.OnClick.AddAuthored(() => screen.Choose(last, 0));
        back.OnClick.AddAuthored(() => screen.Choose(last, 1));
        screen.AddRow(OptionsScreen.Page.Controls, new OptionsScreen.Row
        {
            Name = "Restore or back",
            Cells = new[] { restore, back },
            Values = new[] { restore.SceneObject.GetComponentInChildren<Text>()!, back.SceneObject.GetComponentInChildren<Text>()! },
            Activate = cell =>
            {
                // The cell number follows the order of Cells above: 0 restores the defaults,
                // anything else closes.
                if (cell == 0) InputBindings.RestoreDefaults();
                else screen.Close();
            },
        });
    }
}
