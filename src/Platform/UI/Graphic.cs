using System.Numerics;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// Base of everything an interface draws: a colour, whether it catches pointer input, and a mesh in the
/// element's local space that is rebuilt only when the graphic or its rectangle changes. A separate
/// renderer colour (driven by <see cref="CrossFadeColor"/>) multiplies <see cref="Color"/> when drawn.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement, ILayoutElement
{
    private Color _color = Color.White;
    private readonly VertexHelper _mesh = new();
    private bool _verticesDirty = true;
    private int _meshRectVersion = -1;
    private Vector2 _meshSize;

    // Cross-fade state of the renderer colour.
    private Color _rendererColor = Color.White;
    private Color _fadeFrom, _fadeTo;
    private float _fadeElapsed, _fadeDuration;
    private bool _fadeIgnoreTimeScale, _fading;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>When true the graphic is hit by pointer raycasts.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Padding added to the rectangle for raycasts (left, bottom, right, top; positive shrinks).</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>The texture drawn with the mesh; null draws plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The colour a cross-fade drives; multiplies <see cref="Color"/> when drawn.</summary>
    public Color CanvasRendererColor
    {
        get => _rendererColor;
        set { _rendererColor = value; _fading = false; }
    }

    /// <summary>The renderer alpha (what a fade has reached).</summary>
    public float GetAlpha() => _rendererColor.A;

    /// <summary>The canvas this graphic draws on (the nearest one above).</summary>
    public Canvas? Canvas => FindCanvas();

    /// <summary>Marks the mesh for rebuilding before the next draw.</summary>
    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
    }

    public virtual void SetMaterialDirty() { }

    /// <summary>Asks the layout system to recompute the element's layout.</summary>
    public virtual void SetLayoutDirty()
    {
        var rt = RectTransform;
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Fades the renderer colour to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        if (!useRgb && !useAlpha) return;
        var to = new Color(useRgb ? target.R : _rendererColor.R, useRgb ? target.G : _rendererColor.G, useRgb ? target.B : _rendererColor.B, useAlpha ? target.A : _rendererColor.A);
        if (duration <= 0 || !float.IsFinite(duration) || !IsActiveAndEnabled)
        {
            _rendererColor = to;
            _fading = false;
            return;
        }
        _fadeFrom = _rendererColor;
        _fadeTo = to;
        _fadeElapsed = 0;
        _fadeDuration = duration;
        _fadeIgnoreTimeScale = ignoreTimeScale;
        _fading = true;
    }

    /// <summary>Fades the renderer alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, true, false);

    protected internal override void OnFrame()
    {
        if (!_fading) return;
        _fadeElapsed += _fadeIgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        _rendererColor = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f) _fading = false;
    }

    protected internal override void OnEnabled()
    {
        if (RectTransform is null) SceneObject.AddComponent<RectTransform>();
        SetAllDirty();
    }

    protected internal override void OnDisabled()
    {
        SetLayoutDirty();
        if (_fading) { _rendererColor = _fadeTo; _fading = false; }
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        SetVerticesDirty();
    }

    /// <summary>Fills <paramref name="vh"/> with the graphic's geometry in local space. The default is one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RequireRect().Rect;
        vh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, _color);
    }

    /// <summary>The current mesh, rebuilt first when the graphic or its rectangle changed.</summary>
    public VertexHelper GetMesh()
    {
        var rt = RectTransform;
        if (rt is null) { _mesh.Clear(); return _mesh; }
        var size = rt.Rect.Size;
        if (_verticesDirty || size != _meshSize || _meshRectVersion != rt.RectVersion)
        {
            _verticesDirty = false;
            _meshSize = size;
            _meshRectVersion = rt.RectVersion;
            _mesh.Clear();
            OnPopulateMesh(_mesh);
        }
        return _mesh;
    }

    /// <summary>True when the screen point hits this graphic's shape (the rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var rt = RectTransform;
        if (rt is null) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, out var local)) return false;
        var r = rt.Rect;
        var p = RaycastPadding;
        return local.X >= r.XMin + p.X && local.X <= r.XMax - p.Z && local.Y >= r.YMin + p.Y && local.Y <= r.YMax - p.W;
    }

    /// <summary>True when the graphic should be drawn at all (some graphics draw nothing).</summary>
    public virtual bool DrawsSomething => true;

    // ICanvasElement: graphics rebuild lazily on draw, so the queued steps only run subclasses' work.
    public virtual void Rebuild(CanvasUpdate executing) { }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }
    bool ICanvasElement.IsDestroyed() => IsDestroyed;

    // ILayoutElement: by default a graphic asks for nothing.
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
