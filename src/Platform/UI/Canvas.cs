using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// The root of an interface hierarchy. A root canvas in screen-space overlay mode covers the screen: its
/// rectangle is the screen size divided by <see cref="ScaleFactor"/>, scaled back up so that world space is
/// screen pixels. Root canvases draw in <see cref="SortingOrder"/> (higher on top); nested canvases draw
/// in place as part of their root.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private int _sortingOrder;
    private float _scaleFactor = 1f;
    private bool _registered;
    private Vector2 _appliedScreen;
    private float _appliedScale;
    internal CanvasScaler? Scaler;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>Draw order among root canvases; higher draws on top and receives pointer input first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            UiSystem.Existing?.MarkSortDirty();
        }
    }

    /// <summary>The render order as the toolkit reports it; the same as <see cref="SortingOrder"/>.</summary>
    public int RenderOrder => _sortingOrder;

    public int TargetDisplay { get; set; }

    /// <summary>Accepted for nested canvases; nested canvases always draw in place within their root.</summary>
    public bool OverrideSorting { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Canvas units to pixels. Set by a <see cref="CanvasScaler"/> when one is present.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : (RootCanvas?._scaleFactor ?? _scaleFactor);
        set
        {
            if (!float.IsFinite(value) || value <= 0) return;
            _scaleFactor = value;
        }
    }

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled && t.SceneObject.ActiveInHierarchy) return false;
            }
            return true;
        }
    }

    /// <summary>The outermost enabled canvas of this hierarchy (this one when it is the root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) root = c;
            }
            return root;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect PixelRect => new(0, 0, App.Screen.Width, App.Screen.Height);

    /// <summary>Runs the layout and graphic updates of every canvas now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.UpdateCanvases();

    protected internal override void OnEnabled()
    {
        if (RectTransform is null) SceneObject.AddComponent<RectTransform>();
        UiSystem.Current.Register(this);
        _registered = true;
        _appliedScale = 0;
        UpdateRoot(true);
    }

    protected internal override void OnDisabled()
    {
        if (_registered) UiSystem.Existing?.Unregister(this);
        _registered = false;
    }

    protected internal override void OnTransformParentChanged()
    {
        UiSystem.Existing?.MarkSortDirty();
        _appliedScale = 0;
    }

    /// <summary>Sizes a root overlay canvas to the screen and lets its scaler pick the scale factor.</summary>
    internal void UpdateRoot(bool screenChanged)
    {
        if (!IsRootCanvas) return;
        if (Scaler is not null && Scaler.IsActiveAndEnabled) Scaler.Handle();
        var rt = RectTransform;
        if (rt is null) return;
        var screen = new Vector2(App.Screen.Width, App.Screen.Height);
        if (!screenChanged && screen == _appliedScreen && _scaleFactor == _appliedScale && rt.AnchorMin == Vector2.Zero && rt.AnchorMax == Vector2.Zero) return;
        _appliedScreen = screen;
        _appliedScale = _scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor);
        rt.SizeDelta = screen / _scaleFactor;
        if (rt.Parent is null) rt.AnchoredPosition = screen * 0.5f;
        else rt.Position = new Vector3(screen * 0.5f, 0);
    }
}
