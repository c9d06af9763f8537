using System.Numerics;
using Platform.Loop;
using Platform.Scene;
using Platform.UI;
using Tarvello.Gui.Runtime.Enums;

namespace Tarvello.Gui.Runtime.Layouts.ScrollingMenu;

/// <summary>
/// The content of a <see cref="ContentDrivenScrollRect"/> that lays out a strip of items and always comes to
/// rest with one item centred in a marked selection area. When a drag ends it projects where the strip's
/// inertia would carry it, picks the selectable item nearest to the selection area there and glides the
/// strip until that item sits in the selection area. While anything moves, every selectable item is told
/// how close it is to the selection area as a progress from 0 to 1.
/// </summary>
public abstract class ScrollingMenuLayout : BaseScrollRectContent
{
    // A fling is projected one frame step at a time; this bounds the projection of a view whose
    // deceleration never brings the speed down (a rate of 1 or more).
    private const int MaxProjectionSteps = 10000;

    private LayoutDirection _layoutDirection = LayoutDirection.Positive;
    private int _startItemIndex;
    private float _snappingSpeed = 2f;
    private float _smoothTime = 0.75f;
    private float _scrollingMenuEffectThreshold = 400f;
    private ContentDrivenScrollRect? _scrollRect;
    private RectTransform? _selectionArea;
    private RectTransform? _viewport;
    private ScrollingMenuItem[]? _items;
    private bool _forceUpdate;
    private float _canvasScaleFactor = 1f;
    private float _selectionAreaDistance;
    private float _selectionAreaPosition;
    private ScrollingMenuItem? _nextSelectedItem;

    private bool _ready;
    private ScrollingMenuItem? _selectedItem;
    private int _screenWidth, _screenHeight;
    private readonly List<ScrollingMenuItem> _collected = new();

    public LayoutDirection LayoutDirection { get => _layoutDirection; set => _layoutDirection = value; }

    /// <summary>The item placed in the selection area at start.</summary>
    public int StartItemIndex { get => _startItemIndex; set => _startItemIndex = value; }

    /// <summary>Multiplies the frame time of the glide.</summary>
    public float SnappingSpeed { get => _snappingSpeed; set => _snappingSpeed = value; }

    /// <summary>Smoothing time of the glide, in seconds.</summary>
    public float SmoothTime { get => _smoothTime; set => _smoothTime = value; }

    /// <summary>Distance beyond the selection area's edge, in world units, over which progress falls from 1 to 0.</summary>
    public float ScrollingMenuEffectThreshold { get => _scrollingMenuEffectThreshold; set => _scrollingMenuEffectThreshold = value; }

    /// <summary>The scroll view; the one on this object when not set.</summary>
    public ContentDrivenScrollRect? ScrollRect { get => _scrollRect; set => _scrollRect = value; }

    /// <summary>The marked area items come to rest in; required.</summary>
    public RectTransform? SelectionArea { get => _selectionArea; set => _selectionArea = value; }

    /// <summary>The scroll view's viewport; taken from the scroll view when not set.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    public RectTransform Content => RectTransform;

    /// <summary>The items in layout order; when not set, the active items below the content in hierarchy order.</summary>
    public ScrollingMenuItem[]? Items { get => _items; set => _items = value; }

    /// <summary>The item the menu last came to rest on (or was placed on); none before set-up.</summary>
    public ScrollingMenuItem? SelectedItem => _selectedItem;

    /// <summary>Index of <see cref="SelectedItem"/> in <see cref="Items"/>, or -1.</summary>
    public int SelectedIndex => _selectedItem is null || _items is null ? -1 : Array.IndexOf(_items, _selectedItem);

    /// <summary>Raised with the item's index when the menu comes to rest on an item or is placed on one.</summary>
    public SceneEvent<int> OnItemSelected { get; } = new();

    // ------------------------------------------------------------------ set-up

    protected override void OnStart()
    {
        _forceUpdate = true;
        _ = RectTransform;
        if (_scrollRect is null) _scrollRect = GetComponent<ContentDrivenScrollRect>();
        if (_viewport is null && _scrollRect is not null) _viewport = _scrollRect.viewport;
        if (_viewport is not null && !ReferenceEquals(RectTransform.Parent, _viewport))
            Platform.Log.Log.Error("Content needs to be a child of viewport", this);
        if (_items is null)
        {
            SceneObject.GetComponentsInChildren(_collected);
            for (int i = _collected.Count - 1; i >= 0; i--)
                if (!_collected[i].IsActiveAndEnabled) _collected.RemoveAt(i);
            _items = _collected.ToArray();
            _collected.Clear();
        }
        if (_selectionArea is null)
        {
            Platform.Log.Log.Error("No selection are defined for " + SceneObject.Name + ".", this);
            return;
        }
        _selectionArea.Pivot = new Vector2(0.5f, 0.5f);
        if (_items.Length == 0) return;
        CaptureSelectionArea();
        AdjustMenuItemPositions(true);
        _ready = true;
        _selectedItem = FirstSelectable();
        if (_startItemIndex > 0) SelectItem(_startItemIndex, false);
    }

    private void CaptureSelectionArea()
    {
        int a = LayoutAxis;
        _canvasScaleFactor = RootCanvasScale();
        _selectionAreaPosition = Get(_selectionArea!.Position, a);
        _selectionAreaDistance = MathF.Abs(Get(_selectionArea.Rect.Size, a) * 0.5f * _canvasScaleFactor);
        _screenWidth = Platform.App.Screen.Width;
        _screenHeight = Platform.App.Screen.Height;
    }

    private float RootCanvasScale()
    {
        var root = Transform.Root.SceneObject.GetComponent<Canvas>() ?? GetComponentInParent<Canvas>()?.RootCanvas;
        float f = root?.ScaleFactor ?? 1f;
        return float.IsFinite(f) && f > 0 ? f : 1f;
    }

    private ScrollingMenuItem? FirstSelectable()
    {
        if (_items is null) return null;
        for (int i = 0; i < _items.Length; i++)
            if (_items[i] is not null && _items[i].IsSelectable) return _items[i];
        return null;
    }

    /// <summary>Resets the content to cover its parent (with half a unit to spare on each side), unscrolled.</summary>
    private void ResetContentRect()
    {
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalScale = Vector3.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>
    /// Places the first item's pivot on the selection area's centre and every further item after the previous
    /// one without a gap; with <paramref name="adjustContentSize"/> the content then reaches far enough on the
    /// items' side for each item to be scrolled into the selection area, and the items are fixed to the
    /// content's edge that stays put, so that they keep their places.
    /// </summary>
    private void AdjustMenuItemPositions(bool adjustContentSize)
    {
        if (_items is null || _items.Length == 0 || _selectionArea is null) return;
        ResetContentRect();
        int a = LayoutAxis;
        var content = RectTransform;
        float s = Get(_selectionArea.AnchoredPosition, a);
        float c = Get(content.AnchoredPosition, a);
        float l = Get(content.Rect.Size, a);
        float cursor = s - c + l * 0.5f;
        int d = (int)_layoutDirection;
        float k = _layoutDirection == LayoutDirection.Negative ? 0f : 1f;
        Span<float> sizes = _items.Length <= 64 ? stackalloc float[_items.Length] : new float[_items.Length];
        Span<float> insets = _items.Length <= 64 ? stackalloc float[_items.Length] : new float[_items.Length];

        for (int i = 0; i < _items.Length; i++)
        {
            var item = _items[i].RectTransform;
            float size = Get(item.Rect.Size, a);
            float p = Get(item.Pivot, a);
            float m = (Get(item.AnchorMin, a) + Get(item.AnchorMax, a)) * 0.5f;
            float offset = size * (p - k);
            float b = i == 0 ? cursor - offset : cursor;
            var ap = item.AnchoredPosition;
            Set(ref ap, a, offset + b - l * m);
            item.AnchoredPosition = ap;
            sizes[i] = size;
            insets[i] = l * Get(item.AnchorMin, a) + Get(ap, a) - offset;
            cursor = b + size * d;
            if (i == _items.Length - 1) cursor -= offset;
        }

        if (!adjustContentSize) return;

        float e = cursor - c - s + l * 0.5f;
        var extent = Vector2.Zero;
        Set(ref extent, a, e - l);
        if (_layoutDirection == LayoutDirection.Negative) content.OffsetMax = extent;
        else content.OffsetMin = extent;

        // Fix every item to the content edge that did not move: the lower edge when the content grew
        // upwards (Negative), the upper edge when it grew downwards (Positive). For Positive the inset is
        // the item's upper edge measured from the lower edge, so its distance from the upper edge is l - inset.
        RectTransform.Edge edge = a == 0
            ? (_layoutDirection == LayoutDirection.Negative ? RectTransform.Edge.Left : RectTransform.Edge.Right)
            : (_layoutDirection == LayoutDirection.Negative ? RectTransform.Edge.Bottom : RectTransform.Edge.Top);
        for (int i = 0; i < _items.Length; i++)
        {
            float inset = _layoutDirection == LayoutDirection.Negative ? insets[i] : l - insets[i];
            _items[i].RectTransform.SetInsetAndSizeFromParentEdge(edge, inset, sizes[i]);
        }
    }

    // ------------------------------------------------------------------ every frame

    protected override void OnFrame()
    {
        if (!_ready || _items is null || _items.Length == 0 || _selectionArea is null || _scrollRect is null || !_scrollRect.IsAlive) return;
        if (Platform.App.Screen.Width != _screenWidth || Platform.App.Screen.Height != _screenHeight) Relayout();
        if (_scrollRect.velocity == Vector2.Zero && !_forceUpdate && _nextSelectedItem is null) return;
        _forceUpdate = false;
        int a = LayoutAxis;
        float c = 0;
        for (int i = 0; i < _items.Length; i++)
        {
            var item = _items[i];
            if (item is null || !item.IsAlive || !item.IsSelectable) continue;
            float delta = _selectionAreaPosition - Get(item.Position, a);
            float abs = MathF.Abs(delta);
            float progress = abs <= _selectionAreaDistance
                ? 1f
                : 1f - Math.Clamp((abs - _selectionAreaDistance) / _scrollingMenuEffectThreshold, 0f, 1f);
            item.SetSelectionProgress(progress);
            if (ReferenceEquals(item, _nextSelectedItem)) c = delta;
        }

        if (_nextSelectedItem is null || _scrollRect.IsDragging) return;
        float current = Get(AnchoredPosition, a);
        float target = current + c / _canvasScaleFactor;
        float position;
        if (MathF.Abs(c) > 1f)
        {
            var v = _scrollRect.velocity;
            float speed = Get(v, a);
            position = MathUtil.SmoothDamp(current, target, ref speed, _smoothTime, Time.UnscaledDeltaTime * _snappingSpeed);
            Set(ref v, a, speed);
            _scrollRect.velocity = v;
        }
        else
        {
            var settled = _nextSelectedItem;
            _nextSelectedItem = null;
            position = target;
            UpdateAnchorPosition(position);
            // The glide has arrived: what is left of its speed would carry the strip past the item as inertia.
            var rest = _scrollRect.velocity;
            Set(ref rest, a, 0);
            _scrollRect.velocity = rest;
            Settle(settled);
            return;
        }
        UpdateAnchorPosition(position);
    }

    /// <summary>The screen changed size: capture the selection area again, lay out anew and keep the selected item.</summary>
    private void Relayout()
    {
        var keep = _nextSelectedItem ?? _selectedItem;
        CaptureSelectionArea();
        AdjustMenuItemPositions(true);
        if (keep is not null)
        {
            UpdateAnchorPosition(GetContentAnchoredPositionForItem(keep));
            if (_nextSelectedItem is null) _selectedItem = keep;
        }
        _forceUpdate = true;
    }

    private void Settle(ScrollingMenuItem item)
    {
        _selectedItem = item;
        int index = Array.IndexOf(_items!, item);
        if (index >= 0) OnItemSelected.Invoke(index);
    }

    // ------------------------------------------------------------------ scroll view callbacks

    public override void UpdateAnchorPosition(float position)
    {
        var ap = AnchoredPosition;
        Set(ref ap, LayoutAxis, position);
        RectTransform.AnchoredPosition = ap;
    }

    public override void UpdateAfterDrag()
    {
        if (!_ready || _scrollRect is null || _items is null) return;
        int a = LayoutAxis;
        float dt = ProjectionTimeStep();
        float f = MathF.Pow(_scrollRect.decelerationRate, dt);
        float v = Get(_scrollRect.velocity, a);
        float distance = 0;
        if (!float.IsFinite(f) || f < 0) f = 0;
        for (int step = 0; MathF.Abs(v) > 1f && step < MaxProjectionSteps; step++)
        {
            v *= f;
            distance += dt * v;
        }
        float point = _selectionAreaPosition - distance * _canvasScaleFactor;
        _nextSelectedItem = NearestSelectable(point);
    }

    /// <summary>
    /// The scroll view's inertia runs on real time, so a fling carries the menu also while the game's time
    /// scale is 0: the projection then steps with the real frame time.
    /// </summary>
    private static float ProjectionTimeStep()
    {
        float dt = Time.DeltaTime;
        if (dt > 0 && float.IsFinite(dt)) return dt;
        dt = Time.UnscaledDeltaTime;
        return dt > 0 && float.IsFinite(dt) ? dt : 1f / 60f;
    }

    /// <summary>
    /// One wheel notch moves the selection one item on: the item next to the current target on the side the
    /// wheel scrolled towards is glided into the selection area.
    /// </summary>
    public override void UpdateAfterScroll(float delta)
    {
        if (!_ready || _items is null || delta == 0) return;
        var from = _nextSelectedItem ?? _selectedItem ?? NearestSelectable(_selectionAreaPosition);
        if (from is null) return;
        int a = LayoutAxis;
        float fromPos = Get(from.Position, a);
        // The content moved by delta, so the item that comes next lies on the opposite side of the selection area.
        float side = -MathF.Sign(delta);
        ScrollingMenuItem? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _items.Length; i++)
        {
            var item = _items[i];
            if (item is null || !item.IsAlive || !item.IsSelectable || ReferenceEquals(item, from)) continue;
            float rel = (Get(item.Position, a) - fromPos) * side;
            if (rel <= 0 || rel >= bestDistance) continue;
            bestDistance = rel;
            best = item;
        }
        _nextSelectedItem = best ?? from;
    }

    private ScrollingMenuItem? NearestSelectable(float point)
    {
        int a = LayoutAxis;
        ScrollingMenuItem? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _items!.Length; i++)
        {
            var item = _items[i];
            if (item is null || !item.IsAlive || !item.IsSelectable) continue;
            float distance = MathF.Abs(Get(item.Position, a) - point);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = item;
            }
        }
        return best;
    }

    // ------------------------------------------------------------------ selection

    /// <summary>Places item <paramref name="itemIndex"/> in the selection area at once.</summary>
    public void SelectItem(int itemIndex) => SelectItem(itemIndex, false);

    /// <summary>Glides item <paramref name="itemIndex"/> into the selection area.</summary>
    public void SelectItemAnimated(int itemIndex) => SelectItem(itemIndex, true);

    public void SelectItem(int itemIndex, bool animated)
    {
        if (_items is null || itemIndex < 0 || itemIndex >= _items.Length) return;
        SelectItem(_items[itemIndex], animated);
    }

    public void SelectItem(ScrollingMenuItem? item, bool animated)
    {
        if (item is null || !item.IsAlive) return;
        if (animated)
        {
            _nextSelectedItem = item;
            return;
        }
        // Placing an item at once replaces any glide or fling under way.
        _nextSelectedItem = null;
        _scrollRect?.StopMovement();
        UpdateAnchorPosition(GetContentAnchoredPositionForItem(item));
        _forceUpdate = true;
        if (_ready) Settle(item);
    }

    private float GetContentAnchoredPositionForItem(ScrollingMenuItem item)
    {
        int a = LayoutAxis;
        return Get(AnchoredPosition, a) + (_selectionAreaPosition - Get(item.Position, a)) / _canvasScaleFactor;
    }

    // ------------------------------------------------------------------ helpers

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
