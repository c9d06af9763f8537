using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Tarvello.Gui.Runtime.Layouts.ScrollingMenu;

/// <summary>
/// One item of a scrolling menu. A selectable item receives its selection progress every frame while the
/// menu moves: it becomes interactable only at full progress and passes the progress to its effects.
/// </summary>
public class ScrollingMenuItem : Behaviour
{
    private bool _isSelectable = true;
    private RectTransform? _rectTransform;
    private CanvasGroup? _canvasGroup;
    private BaseScrollingMenuEffect[]? _effects;

    public bool IsSelectable { get => _isSelectable; set => _isSelectable = value; }

    /// <summary>The item's rectangle; its own object's when not set.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is null || !_rectTransform.IsAlive)
                _rectTransform = Transform as RectTransform ?? throw new InvalidOperationException($"Scrolling menu item '{Name}' needs a RectTransform.");
            return _rectTransform;
        }
        set => _rectTransform = value;
    }

    /// <summary>Made interactable only while the item is in the selection area; may be none.</summary>
    public CanvasGroup? CanvasGroup { get => _canvasGroup; set => _canvasGroup = value; }

    public BaseScrollingMenuEffect[]? Effects { get => _effects; set => _effects = value; }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => RectTransform.Position;
        set => RectTransform.Position = value;
    }

    public Vector2 AnchoredPosition
    {
        get => RectTransform.AnchoredPosition;
        set => RectTransform.AnchoredPosition = value;
    }

    /// <summary>The item's local rectangle.</summary>
    public Rect Rect => RectTransform.Rect;

    public virtual void SetSelectionProgress(float progress)
    {
        if (!_isSelectable) return;
        if (_canvasGroup is not null && _canvasGroup.IsAlive) _canvasGroup.Interactable = progress >= 1f;
        var effects = _effects;
        if (effects is null) return;
        for (int i = 0; i < effects.Length; i++)
        {
            var e = effects[i];
            if (e is not null && e.IsAlive) e.ApplyEffect(progress);
        }
    }
}
