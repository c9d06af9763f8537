using System.Numerics;
using Platform.UI;
using Platform.UI.EventSystems;

namespace Tarvello.Gui.Runtime.Utils;

/// <summary>
/// An on-screen stick: while the primary pointer presses or drags it, its handle follows the pointer inside
/// a circle of half the element's smaller side and it reports a 2D value no longer than 1, each axis kept
/// within its bounds. Releasing leaves the value and the handle where they are. Value and handle are
/// measured from the centre of the handle's container, whatever the container's pivot.
/// </summary>
public class Joystick : Selectable, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    private RectTransform? _handleRectTransform;
    private Vector2 _minValue = new(-1, -1);
    private Vector2 _maxValue = new(1, 1);
    private Vector2 _currentValue;
    private CanvasGroup? _canvasGroup;
    private JoystickEvent _onValueChanged = new();
    private float _radius;
    private RectTransform? _handleContainerRectTransform;

    public RectTransform? HandleRectTransform { get => _handleRectTransform; set { _handleRectTransform = value; CacheContainer(); } }

    public Vector2 MinValue { get => _minValue; set => _minValue = value; }

    public Vector2 MaxValue { get => _maxValue; set => _maxValue = value; }

    public JoystickEvent OnValueChanged => _onValueChanged;

    /// <summary>The value; writing clamps its length to 1, moves the handle and raises <see cref="OnValueChanged"/>.</summary>
    public Vector2 CurrentValue
    {
        get => _currentValue;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            if (value.LengthSquared() > 1f) value = Vector2.Normalize(value);
            _currentValue = value;
            if (_handleRectTransform is not null && _handleRectTransform.IsAlive)
                _handleRectTransform.LocalPosition = new Vector3(ContainerCentre() + value * _radius, 0);
            _onValueChanged.Invoke(_currentValue);
        }
    }

    // Local positions are measured from the container's pivot; the circle's middle is the container's centre.
    private Vector2 ContainerCentre()
    {
        var container = _handleContainerRectTransform;
        return container is not null && container.IsAlive ? container.Rect.Center : Vector2.Zero;
    }

    /// <summary>The handle's travel in its container's units.</summary>
    public float Radius => _radius;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_canvasGroup is null || !_canvasGroup.IsAlive)
            _canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        CacheContainer();
        UpdateRadius();
    }

    private void CacheContainer()
        => _handleContainerRectTransform = _handleRectTransform is not null && _handleRectTransform.IsAlive ? _handleRectTransform.Parent as RectTransform : null;

    protected override void OnRectTransformDimensionsChange()
    {
        if (IsActive()) UpdateRadius();
    }

    private void UpdateRadius()
    {
        var rt = RectTransform;
        if (rt is null) return;
        var r = rt.Rect;
        _radius = MathF.Abs(MathF.Min(r.Width, r.Height) * 0.5f);
    }

    private bool CanDrag(PointerEventData eventData)
        => IsActive() && IsInteractable() && eventData.Button == PointerEventData.InputButton.Left;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!CanDrag(eventData)) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!CanDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var container = _handleContainerRectTransform;
        if (container is null || !container.IsAlive || _radius <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, out var local)) return;
        var value = (local - container.Rect.Center) / _radius;
        value.X = Math.Clamp(value.X, _minValue.X, _maxValue.X);
        value.Y = Math.Clamp(value.Y, _minValue.Y, _maxValue.Y);
        CurrentValue = value;
    }

    /// <summary>Shows or hides the stick through its canvas group.</summary>
    public void Toggle(bool show)
    {
        if (_canvasGroup is null || !_canvasGroup.IsAlive) return;
        _canvasGroup.Alpha = show ? 1f : 0f;
        _canvasGroup.Interactable = show;
        _canvasGroup.BlocksRaycasts = show;
    }

    public virtual void Rebuild(CanvasUpdate executing) { }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    bool ICanvasElement.IsDestroyed() => !IsAlive;
}
