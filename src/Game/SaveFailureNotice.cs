using System.Numerics;
using Platform.Loop;
using Platform.Scene;
using Platform.Settings;
using Platform.UI;

/// <summary>
/// Tells the player, once each time saving starts to fail, that progress could not be saved and why:
/// a panel at the top of the screen, over every scene, for a few seconds of real time. It takes no
/// input and hides nothing for good. The store keeps the progress and writes it at the next save or at
/// quit; the note comes back only after a save has succeeded and a later one fails again.
/// </summary>
public sealed class SaveFailureNotice : Behaviour
{
    public const string ObjectName = "Save Failure Notice";
    public const string Title = "PROGRESS NOT SAVED";

    /// <summary>How long the note stays, fades included, in seconds of real time.</summary>
    public const float ShowSeconds = 8f;

    private const float FadeSeconds = 0.35f;

    private bool _armed = true;
    private float _shownFor = -1f;
    /// <summary>The note's width where there is room for it, and the least it is given between the race display's top panels.</summary>
    public const float Width = 500f, MinWidthBetweenPanels = 380f;

    private const float Height = 104f;

    private SceneObject? _root;
    private CanvasScaler? _scaler;
    private RectTransform? _panel;
    private CanvasGroup? _group;
    private Text? _body;

    /// <summary>Whether the note is on screen.</summary>
    public bool IsShowing => _shownFor >= 0f;

    /// <summary>The note's text, once it has been shown.</summary>
    public string? Message => _body?.Value;

    /// <summary>Creates the notice for the rest of the process; it outlives scene loads.</summary>
    public static SaveFailureNotice Install()
    {
        var go = new SceneObject(ObjectName);
        var notice = go.AddComponent<SaveFailureNotice>();
        DontDestroyOnLoad(go);
        return notice;
    }

    protected override void OnFrame()
    {
        var reason = SettingsStore.SaveFailureReason;
        if (reason is null) _armed = true;
        else if (_armed)
        {
            _armed = false;
            Show(reason);
        }
        if (_shownFor < 0f) return;
        Arrange();

        // Real time: a failed save while paused must still show, and go.
        _shownFor += Time.UnscaledDeltaTime;
        float fadeIn = _shownFor / FadeSeconds;
        float fadeOut = (ShowSeconds - _shownFor) / FadeSeconds;
        _group!.Alpha = Math.Clamp(Math.Min(fadeIn, fadeOut), 0f, 1f);
        if (_shownFor >= ShowSeconds)
        {
            _shownFor = -1f;
            _root!.SetActive(false);
        }
    }

    private void Show(string reason)
    {
        if (_root is null || !_root.IsAlive) Build();
        _body!.Value = $"Your progress could not be saved: {reason}. The game keeps it and tries again at the next save and when you quit.";
        _group!.Alpha = 0f;
        _root!.SetActive(true);
        _shownFor = 0f;
        Arrange();
    }

    /// <summary>
    /// Puts the note in the gap between the race display's top-left and top-right panels, in the
    /// gap's middle; where a narrow window leaves too little gap, under the button row, right of the
    /// minimap. The menus have nothing there that the note could hide for good.
    /// </summary>
    private void Arrange()
    {
        if (_panel is null || _scaler is null) return;
        float scale = _scaler.ComputeScaleFactor(Platform.App.Screen.Width, Platform.App.Screen.Height);
        if (!float.IsFinite(scale) || scale <= 0f) return;
        float canvas = Platform.App.Screen.Width / scale;
        float left = HudLayout.TopLeftWidth + HudLayout.Gap;
        float right = canvas - (HudLayout.Edge + HudLayout.TimePanelWidth + HudLayout.Gap);
        float top = HudLayout.Edge;
        if (right - left < MinWidthBetweenPanels)
        {
            left = HudLayout.Edge + HudLayout.MapMaxWidth + HudLayout.Gap;
            right = canvas - HudLayout.Edge;
            top = HudLayout.ButtonRowBottom + HudLayout.Gap;
        }
        var size = new Vector2(MathF.Min(Width, right - left), Height);
        var at = new Vector2((left + right - canvas) * 0.5f, -top);
        if (_panel.SizeDelta != size) _panel.SizeDelta = size;
        if (_panel.AnchoredPosition != at) _panel.AnchoredPosition = at;
    }

    private void Build()
    {
        _root = new SceneObject("Save Failure Canvas", new RectTransform());
        _root.Transform.SetParent(Transform, false);
        var canvas = _root.AddComponent<Canvas>();
        // Above the race and menu interfaces and their transition cover.
        canvas.SortingOrder = 50;
        // Scaled as the race display is, so that the note lines up with its panels.
        var scaler = _root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        _scaler = scaler;
        _group = _root.AddComponent<CanvasGroup>();
        _group.Interactable = false;
        _group.BlocksRaycasts = false;

        var panel = UiKit.Panel("Save Failure Panel", _root.Transform, UiKit.PanelStrong);
        _panel = UiKit.Place(panel.SceneObject, new Vector2(0.5f, 1f), new Vector2(0, -HudLayout.Edge), new Vector2(Width, Height));
        var stripe = UiKit.Panel("Accent", panel.Transform, UiKit.Accent);
        UiKit.Place(stripe.SceneObject, new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(6, 80));

        var title = UiKit.Label("Title", panel.Transform, Title, 20, TextAnchor.UpperLeft, UiKit.Accent);
        var titleRect = UiKit.Place(title.SceneObject, new Vector2(0f, 1f), new Vector2(28, -9), new Vector2(460, 26));
        StretchAcross(titleRect, 28, 12);
        _body = UiKit.Label("Reason", panel.Transform, "", 16, TextAnchor.UpperLeft, UiKit.TextColor, bold: false);
        _body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // A narrower note (a narrow window) takes the same words in smaller type rather than losing the last line.
        _body.ResizeTextForBestFit = true;
        _body.ResizeTextMinSize = 11;
        _body.ResizeTextMaxSize = 16;
        var bodyRect = UiKit.Place(_body.SceneObject, new Vector2(0f, 1f), new Vector2(28, -36), new Vector2(456, 62));
        StretchAcross(bodyRect, 28, 16);
    }

    /// <summary>Makes a top-anchored child follow the panel's width, <paramref name="left"/> and <paramref name="right"/> in from its sides.</summary>
    private static void StretchAcross(RectTransform rect, float left, float right)
    {
        float top = rect.OffsetMax.Y, bottom = rect.OffsetMin.Y;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, top);
    }
}
