/*
 * Turns a rectangle, a colour and an optional texture into mesh geometry. Property setters only
 * store a value and mark the mesh dirty; the base class calls OnPopulateMesh when GetMesh is next
 * asked for it. That method picks a single quad, a grid of up to nine quads for borders, or a
 * partial shape for fills. The radial fills differ only in centre, start angle and sweep, and
 * share AddSector, which walks the rectangle's edge through AddBoundary. Changing the texture also
 * dirties the layout, since the preferred size comes from it.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// A rectangle of colour, or a texture tinted by the colour. Filled images show a fraction
/// (<see cref="FillAmount"/>) of themselves, horizontally, vertically or as a radial sweep.
/// Sliced images keep their texture's borders unstretched.
/// </summary>
public class Image : Graphic
{
    public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethodKind { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Texture2D? _texture;
    private ImageType _type;
    private FillMethodKind _fillMethod = FillMethodKind.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private Vector4 _border;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>The texture drawn; null draws a solid rectangle of <see cref="Graphic.Color"/>.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            // The preferred size depends on the texture, so the layout has to be recomputed as
            // well as the mesh.
            SetAllDirty();
        }
    }

    /// <summary>
    /// A texture that is no longer alive counts as none, so sizing and mesh building treat the
    /// image as untextured.
    /// </summary>
    public override Texture2D? MainTexture => _texture is not null && _texture.IsAlive ? _texture : null;

    public ImageType Type
    {
        get => _type;
        set { if (_type == value) return; _type = value; SetVerticesDirty(); }
    }

    public FillMethodKind FillMethod
    {
        get => _fillMethod;
        // An origin number means a different side or corner in each method, so it returns to 0
        // here. Set the method before the origin, or the origin is lost.
        set { if (_fillMethod == value) return; _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); }
    }

    /// <summary>The shown fraction of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // NaN and infinities are ignored and the last fraction stays. Clamping comes before
            // the comparison, so setting 1.5 on a full image causes no rebuild.
            if (!float.IsFinite(value)) return;
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount == value) return;
            _fillAmount = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Where the fill starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as an integer.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        // Any integer is accepted. Radial fills use its low two bits, so 5 acts as 1; linear fills
        // test only for 1 and treat the rest as left or bottom.
        set { if (_fillOrigin == value) return; _fillOrigin = value; SetVerticesDirty(); }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise == value) return; _fillClockwise = value; SetVerticesDirty(); }
    }

    /// <summary>Keeps the texture's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect == value) return; _preserveAspect = value; SetVerticesDirty(); }
    }

    /// <summary>Sliced borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border
    {
        get => _border;
        set { if (_border == value) return; _border = value; SetVerticesDirty(); }
    }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // PopulateSliced divides by this value, so zero and negatives are refused. A larger value
        // draws thinner borders: 20 texture pixels at 2 become 10 units.
        set { if (!float.IsFinite(value) || value <= 0) return; _pixelsPerUnitMultiplier = value; SetVerticesDirty(); }
    }

    public bool HasBorder => _border != Vector4.Zero;

    /// <summary>Sizes the rectangle to the texture's pixel size.</summary>
    public void SetNativeSize()
    {
        var t = MainTexture;
        var rt = RectTransform;
        if (t is null || rt is null) return;
        // With both anchors at one point, the size delta is the size itself and not an offset from
        // the parent's size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width, t.Height);
    }

    public override float PreferredWidth => MainTexture?.Width ?? 0;
    public override float PreferredHeight => MainTexture?.Height ?? 0;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RequireRect().Rect;
        // Sliced images skip the fit even when they end up drawn as a plain quad below.
        if (_type != ImageType.Sliced && _preserveAspect) r = FitAspect(r);
        var c = Color;
        switch (_type)
        {
            case ImageType.Filled:
                PopulateFilled(vh, r, c);
                break;
            // Without a border or a live texture there is nothing to slice, so the image falls
            // through to the plain quad.
            case ImageType.Sliced when HasBorder && MainTexture is not null:
                PopulateSliced(vh, r, c, MainTexture);
                break;
            default:
                vh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, c);
                break;
        }
    }

    /// <summary>
    /// Shrinks one side until the ratio matches the texture's, and shares the space left over
    /// according to the pivot. A square texture in a 200 by 100 rectangle gets width 100, and a
    /// pivot X of 0.5 moves it right by 50. An empty rectangle or a missing texture returns the
    /// input unchanged.
    /// </summary>
    private Rect FitAspect(Rect r)
    {
        var t = MainTexture;
        if (t is null || r.Width <= 0 || r.Height <= 0) return r;
        float texAspect = (float)t.Width / t.Height;
        float rectAspect = r.Width / r.Height;
        var pivot = RequireRect().Pivot;
        if (texAspect > rectAspect)
        {
            float h = r.Width / texAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * texAspect;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void PopulateSliced(VertexHelper vh, Rect r, Color c, Texture2D t)
    {
        float ppu = _pixelsPerUnitMultiplier;
        float l = _border.X / ppu, b = _border.Y / ppu, rr = _border.Z / ppu, tp = _border.W / ppu;
        // Borders larger than the rectangle shrink proportionally.
        float sx = l + rr > r.Width && l + rr > 0 ? r.Width / (l + rr) : 1f;
        float sy = b + tp > r.Height && b + tp > 0 ? r.Height / (b + tp) : 1f;
        // Each axis shrinks on its own. Left and right borders of 30 in a width of 40 scale by
        // 40/60 to 20 each, which uses up the middle column.
        l *= sx; rr *= sx; b *= sy; tp *= sy;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - rr, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b, r.YMax - tp, r.YMax };
        // Texture coordinates use the unscaled borders, so a shrunken border still shows its whole
        // strip of the texture.
        Span<float> us = stackalloc float[] { 0, _border.X / t.Width, 1 - _border.Z / t.Width, 1 };
        Span<float> vs = stackalloc float[] { 0, _border.Y / t.Height, 1 - _border.W / t.Height, 1 };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                // A zero border or a used-up middle leaves cells without area, which add no quad.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    private void PopulateFilled(VertexHelper vh, Rect r, Color c)
    {
        // Room for the fullest shape of the method (a quad; a fan over all four corners), reserved while the
        // image is still empty, so that a gauge filling up during play never grows its mesh.
        bool linear = _fillMethod is FillMethodKind.Horizontal or FillMethodKind.Vertical;
        // The fan's 7 vertices are the centre, the start, four corners and the end; they form 5
        // triangles, hence 15 indices.
        vh.EnsureCapacity(linear ? 4 : 7, linear ? 6 : 15);
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethodKind.Horizontal:
                {
                    // Position and texture coordinates are cut by the same fraction, so the
                    // texture is revealed and not squeezed. At 0.25 from the right, a width of 200
                    // shows its last 50 units with U from 0.75 to 1.
                    float w = r.Width * f;
                    if (_fillOrigin == (int)OriginHorizontal.Right)
                        vh.AddQuad(new Vector2(r.XMax - w, r.YMin), r.Max, new Vector2(1 - f, 0), Vector2.One, c);
                    else
                        vh.AddQuad(r.Min, new Vector2(r.XMin + w, r.YMax), Vector2.Zero, new Vector2(f, 1), c);
                    break;
                }
            case FillMethodKind.Vertical:
                {
                    float h = r.Height * f;
                    if (_fillOrigin == (int)OriginVertical.Top)
                        vh.AddQuad(new Vector2(r.XMin, r.YMax - h), r.Max, new Vector2(0, 1 - f), Vector2.One, c);
                    else
                        vh.AddQuad(r.Min, new Vector2(r.XMax, r.YMin + h), Vector2.Zero, new Vector2(1, f), c);
                    break;
                }
            case FillMethodKind.Radial90:
                {
                    // Pivot at the origin corner: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.
                    Vector2 centre = (_fillOrigin & 3) switch { 1 => new(r.XMin, r.YMax), 2 => r.Max, 3 => new(r.XMax, r.YMin), _ => r.Min };
                    // This is the lower angle of the quarter turn that faces into the rectangle
                    // from that corner. A clockwise fill starts at the upper end and runs back:
                    // for bottom-left, from 90 down to 0.
                    float start = (_fillOrigin & 3) switch { 1 => 270f, 2 => 180f, 3 => 90f, _ => 0f };
                    float startAngle = _fillClockwise ? start + 90f : start;
                    AddSector(vh, r, c, centre, startAngle, 90f * f, _fillClockwise);
                    break;
                }
            case FillMethodKind.Radial180:
                {
                    // Origin is the edge holding the centre: 0 bottom, 1 left, 2 top, 3 right.
                    Vector2 centre = (_fillOrigin & 3) switch { 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), 3 => new(r.XMax, r.Center.Y), _ => new(r.Center.X, r.YMin) };
                    // As with the quarter fill, this is the lower end of the half turn facing
                    // inwards. From the bottom edge, a clockwise fill starts at 180 on the left
                    // and passes over the top to 0.
                    float edge = (_fillOrigin & 3) switch { 1 => 270f, 2 => 180f, 3 => 90f, _ => 0f };
                    float startAngle = _fillClockwise ? edge + 180f : edge;
                    AddSector(vh, r, c, centre, startAngle, 180f * f, _fillClockwise);
                    break;
                }
            default:
                {
                    // Numbering follows Origin360, where 1 is right and 3 is left, the reverse of
                    // the half-turn fill above.
                    float startAngle = (_fillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                    AddSector(vh, r, c, r.Center, startAngle, 360f * f, _fillClockwise);
                    break;
                }
        }
    }

    /// <summary>
    /// A fan from <paramref name="centre"/> over the part of <paramref name="r"/> swept from
    /// <paramref name="startDeg"/> (0 = +x, counter-clockwise positive) through <paramref name="sweepDeg"/>.
    /// </summary>
    private static void AddSector(VertexHelper vh, Rect r, Color c, Vector2 centre, float startDeg, float sweepDeg, bool clockwise)
    {
        // Uv divides by the width and height, so an empty rectangle must stop here.
        if (r.Width <= 0 || r.Height <= 0 || sweepDeg <= 0) return;
        float dir = clockwise ? -1f : 1f;
        int centreIndex = vh.CurrentVertCount;
        vh.AddVert(centre, c, Uv(r, centre));
        // Boundary points: the start, every rectangle corner crossed, the end.
        float a0 = startDeg * Scene.MathUtil.Deg2Rad;
        float sweep = sweepDeg * Scene.MathUtil.Deg2Rad;
        int prev = AddBoundary(vh, r, c, centre, a0);
        Span<float> corners = stackalloc float[4];
        int n = 0;
        // When the centre is itself a corner, that corner's angle comes out as 0. For quarter
        // fills this lies at or beyond an end of the sweep, so the loop below drops it.
        float ax = MathF.Atan2(r.YMax - centre.Y, r.XMax - centre.X);
        float bx = MathF.Atan2(r.YMax - centre.Y, r.XMin - centre.X);
        float cx = MathF.Atan2(r.YMin - centre.Y, r.XMin - centre.X);
        float dx = MathF.Atan2(r.YMin - centre.Y, r.XMax - centre.X);
        corners[n++] = ax; corners[n++] = bx; corners[n++] = cx; corners[n++] = dx;
        // Order the corner crossings by their distance along the sweep.
        Span<float> along = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float d = (corners[i] - a0) * dir;
            // The remainder keeps the sign of its input, so negatives gain a full turn. From 270
            // degrees, a corner at 45 is 225 away clockwise and 135 away counter-clockwise.
            d %= MathF.Tau;
            if (d < 0) d += MathF.Tau;
            along[i] = d;
        }
        // Insertion sort on the stack. Each triangle joins a point to the one before it, so
        // unsorted corners would make the fan overlap itself.
        for (int i = 1; i < 4; i++)
        {
            float x = along[i]; int j = i - 1;
            while (j >= 0 && along[j] > x) { along[j + 1] = along[j]; j--; }
            along[j + 1] = x;
        }
        for (int i = 0; i < 4; i++)
        {
            // Corners at the start or end would repeat those vertices as slivers, and later ones
            // are outside the fill. A quarter of a square from the top crosses one corner, at 45
            // degrees, giving two triangles.
            if (along[i] <= 1e-5f || along[i] >= sweep - 1e-5f) continue;
            int idx = AddBoundary(vh, r, c, centre, a0 + along[i] * dir);
            vh.AddTriangle(centreIndex, prev, idx);
            prev = idx;
        }
        int end = AddBoundary(vh, r, c, centre, a0 + sweep * dir);
        vh.AddTriangle(centreIndex, prev, end);
    }

    /// <summary>
    /// Casts a ray from the centre and adds a vertex at the nearest side it meets. From the middle
    /// of a 100-unit square at 45 degrees, the distance is about 70.7, which reaches the corner.
    /// </summary>
    private static int AddBoundary(VertexHelper vh, Rect r, Color c, Vector2 centre, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        // A component close to zero means the ray runs along that axis's sides, and dividing by it
        // would give a huge or unstable distance.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - centre.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - centre.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - centre.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - centre.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = centre + d * t;
        // Absorbs rounding, so the point stays in the rectangle and its texture coordinates
        // between 0 and 1.
        p = Vector2.Clamp(p, r.Min, r.Max);
        int i = vh.CurrentVertCount;
        vh.AddVert(p, c, Uv(r, p));
        return i;
    }

    private static Vector2 Uv(Rect r, Vector2 p) => new((p.X - r.XMin) / r.Width, (p.Y - r.YMin) / r.Height);
}
