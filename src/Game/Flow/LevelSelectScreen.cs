using Platform.Settings;
using Platform.UI;

/// <summary>
/// Level selection: a grid of buttons, one per level in level order, of which those up to the highest
/// unlocked level (settings key "max") start that level; the others are shown but cannot be pressed.
/// The banner advert is up while this screen is on show.
/// </summary>
public sealed class LevelSelectScreen : BaseScreen
{
    /// <summary>Settings key of the highest unlocked level's build index.</summary>
    public const string MaxLevelKey = "max";

    private GridLayoutGroup? _grid;
    private MenuManager? _menuManager;
    private readonly List<Button> _buttons = new();

    public GridLayoutGroup? Grid { get => _grid; set => _grid = value; }
    public MenuManager? MenuManager { get => _menuManager; set => _menuManager = value; }

    /// <summary>The level buttons in level order, as collected when the grid was built.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>The value of "max" the grid was built from.</summary>
    public int MaxLevel { get; private set; } = 1;

    protected override void OnStart()
    {
        bool hadKey = SettingsStore.HasKey(MaxLevelKey);
        int max = SettingsStore.GetInt(MaxLevelKey, 1);
        MaxLevel = max;

        _buttons.Clear();
        if (_grid is not null && _grid.IsAlive) _grid.GetComponentsInChildren(_buttons, includeInactive: true);
        for (int i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (i <= max - 1)
            {
                int level = i + 1;
                button.OnClick.AddListener(() => SelectLevel(level));
            }
            else
            {
                button.Interactable = false;
            }
        }

        if (!hadKey)
        {
            SettingsStore.SetInt(MaxLevelKey, 1);
            SettingsStore.Save();
        }
    }

    /// <summary>Leaves for level <paramref name="index"/> (its scene's build index) through the loading screen.</summary>
    public void SelectLevel(int index)
    {
        Hide();
        Globals.level = index;
        Globals.loadingFrontScreen = false;
        if (_menuManager is not null && _menuManager.IsAlive) _menuManager.ShowLoadingScreen();
    }

    protected override void FinishTransitionIn()
    {
        base.FinishTransitionIn();
        AdvertManager.Instance.ShowBanner();
    }

    protected override void BeginTransitionOut()
    {
        base.BeginTransitionOut();
        AdvertManager.Instance.HideBanner();
    }
}
