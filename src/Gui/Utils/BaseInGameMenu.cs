using System.Collections;
using System.Numerics;
using Platform.Routines;
using Platform.Scene;
using Platform.UI;

namespace Tarvello.Gui.Runtime.Utils;

/// <summary>
/// Base of an in-game menu panel that closes itself when the player touches or clicks outside of it. The
/// menu is open while its canvas group is interactable and visible. Outside input is watched from the frame
/// after the menu opened, so the input that opened it does not close it.
/// </summary>
public abstract class BaseInGameMenu : Selectable
{
    private bool _hideWhenInputOutside = true;
    private CanvasGroup? _canvasGroup;
    private RectTransform[] _checkListRectTransforms = Array.Empty<RectTransform>();
    private bool _checkForInput;
    private readonly SceneEvent<bool> _onToggled = new();

    public bool HideWhenInputOutside { get => _hideWhenInputOutside; set => _hideWhenInputOutside = value; }

    public CanvasGroup? CanvasGroup { get => _canvasGroup; set => _canvasGroup = value; }

    /// <summary>The areas that count as inside the menu; an empty list makes every touch and click outside.</summary>
    public RectTransform[] CheckListRectTransforms
    {
        get => _checkListRectTransforms;
        set => _checkListRectTransforms = value ?? Array.Empty<RectTransform>();
    }

    /// <summary>True while outside input is being watched.</summary>
    public bool IsCheckingForInput => _checkForInput;

    /// <summary>
    /// Raised with <see cref="IsShowing"/> after every open or close, also when the menu closes itself on
    /// outside input, so that whatever shows the menu's state can follow it.
    /// </summary>
    public SceneEvent<bool> OnToggled => _onToggled;

    public bool IsShowing => _canvasGroup is not null && _canvasGroup.IsAlive && _canvasGroup.Interactable && _canvasGroup.Alpha > 0f;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (GetComponent<CanvasGroup>() is null) SceneObject.AddComponent<CanvasGroup>();
        _canvasGroup ??= GetComponent<CanvasGroup>();
    }

    /// <summary>Opens a closed menu or closes an open one.</summary>
    public virtual void Toggle()
    {
        var group = _canvasGroup;
        if (group is null || !group.IsAlive) return;
        if (group.Interactable) _checkForInput = false;
        else StartRoutine(WatchFromNextFrame());
        group.Alpha = MathF.Abs(group.Alpha - 1f) < 0.01f ? 0f : 1f;
        group.Interactable = !group.Interactable;
        group.BlocksRaycasts = !group.BlocksRaycasts;
        _onToggled.Invoke(IsShowing);
    }

    private IEnumerator WatchFromNextFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        _checkForInput = true;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!IsActiveAndEnabled || !_checkForInput || !_hideWhenInputOutside) return;
        if (Platform.Input.Input.TouchCount > 0)
        {
            var touch = Platform.Input.Input.GetTouch(0);
            if (!IsInside(touch.Position))
            {
                Toggle();
                return;
            }
        }
        if (Platform.Input.Input.GetMouseButtonDown(0) && !IsInside(Platform.Input.Input.MousePosition)) Toggle();
    }

    private bool IsInside(Vector2 screenPoint)
    {
        var areas = _checkListRectTransforms;
        for (int i = 0; i < areas.Length; i++)
        {
            var area = areas[i];
            if (area is not null && area.IsAlive && RectTransformUtility.RectangleContainsScreenPoint(area, screenPoint)) return true;
        }
        return false;
    }
}
