using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Raylib_cs;
using Font = Platform.UI.Font;
using PColor = Platform.Rendering.Color;
using RL = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;

namespace Platform.Raylib.Ui;

/// <summary>
/// Draws every enabled root canvas in sort order over the 3D world: image meshes (solid, textured, sliced,
/// filled, radial), raw images, and text from its cached layout through signed-distance-field atlases.
/// Rectangle masks become scissor rectangles. Interface space is y up; the window is y down, so y flips here.
/// </summary>
public sealed class UiRenderPass : IRenderPass, IDisposable
{
    private const int RlQuads = 7;
    private const float ItalicSlant = 0.2f;

    private const string SdfShader = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
float coverage(vec2 uv, float w)
{
    return smoothstep(-w, w, texture(texture0, uv).a - 0.5);
}
void main()
{
    // The atlas's fields change by 64/255 per texel and saturate two texels from the edge, so their own
    // screen derivative says little once text is minified; the pixel's footprint in texels does not.
    vec2 dx = dFdx(fragTexCoord), dy = dFdy(fragTexCoord);
    vec2 texels = vec2(textureSize(texture0, 0));
    float footprint = max(length(dx * texels), length(dy * texels));
    float w = clamp(footprint * (32.0 / 255.0), 0.02, 0.5);
    float alpha;
    if (footprint < 2.0)
    {
        alpha = coverage(fragTexCoord, w);
    }
    else
    {
        // Small text: strokes thinner than a pixel fall between pixel centres, so average four samples
        // spread over the pixel instead of thresholding one.
        float ws = clamp(w * 0.5, 0.02, 0.5);
        alpha = 0.25 * (coverage(fragTexCoord + (-dx - dy) * 0.25, ws) + coverage(fragTexCoord + (dx - dy) * 0.25, ws)
                      + coverage(fragTexCoord + (-dx + dy) * 0.25, ws) + coverage(fragTexCoord + (dx + dy) * 0.25, ws));
    }
    finalColor = vec4(fragColor.rgb, fragColor.a * alpha) * colDiffuse;
}";

    /// <summary>The distance-field text shader's fragment source (a loop that replays a recorded frame draws its text with it).</summary>
    public static string TextShaderSource => SdfShader;

    private readonly UiTextureCache _textures = new();
    private readonly Dictionary<FontFace, UiFontAtlas> _atlases = new(ReferenceEqualityComparer.Instance);
    private Shader _sdf;
    private bool _shaderLoaded;
    private bool _clipOn;
    private Rect _clip;
    private float _screenHeight;

    public int Order => 100;

    /// <summary>Whether some text of the last frame was left out because its font's atlas is still being rasterised.</summary>
    public bool FontsPending { get; private set; }

    /// <summary>
    /// Whether a font atlas is still being rasterised, a pixel-size one included (its text is drawn from
    /// the distance field meanwhile, so <see cref="FontsPending"/> does not count it). Looking uploads any
    /// that has finished. Main thread.
    /// </summary>
    public bool AtlasesBaking
    {
        get
        {
            foreach (var a in _atlases.Values) if (a.Pending) return true;
            foreach (var a in _bitmaps.Values) if (a.Pending) return true;
            return false;
        }
    }

    /// <summary>Graphics drawn in the last frame (for diagnostics).</summary>
    public int LastGraphicCount { get; private set; }

    private struct DrawVisitor : IGraphicVisitor
    {
        public UiRenderPass Pass;
        public int Count;

        public void Visit(Graphic graphic, in GraphicDrawState state)
        {
            if (!graphic.IsActiveAndEnabled) return;
            Count++;
            Pass.Draw(graphic, state);
        }
    }

    private UiDrawTape? _armed, _tape;

    /// <summary>Has the next frame's interface drawing recorded into <paramref name="tape"/> as it goes to raylib.</summary>
    public void RecordNextFrame(UiDrawTape tape)
    {
        ArgumentNullException.ThrowIfNull(tape);
        // Emptied now, so a tape that held an earlier frame does not read as complete before it is redrawn.
        tape.Begin();
        _armed = tape;
        _held = tape;
    }

    // The last tape asked for: until its textures are read back, no atlas it may name is let go.
    private UiDrawTape? _held;

    public void Render()
    {
        var ui = UiSystem.Existing;
        if (ui is null) return;
        if (_armed is not null)
        {
            _tape = _armed;
            _armed = null;
        }
        _screenHeight = App.Screen.Height;
        _frame++;
        _builtThisFrame = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var canvases = ui.SortedRootCanvases;
        int count = 0;
        _pendingThisFrame = false;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var v = new DrawVisitor { Pass = this };
            CanvasWalker.Walk(c, ref v);
            count += v.Count;
        }
        EndText();
        SetClip(false, default);
        Rlgl.DrawRenderBatchActive();
        // Leave the 2D state raylib starts frames with: culling on, depth test off.
        Rlgl.EnableBackfaceCulling();
        if (_tape is not null)
        {
            _tape.End();
            _tape = null;
        }
        LastGraphicCount = count;
        FontsPending = _pendingThisFrame;
    }

    private bool _pendingThisFrame;

    private void SetClip(bool on, Rect clip)
    {
        if (on == _clipOn && (!on || clip == _clip)) return;
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            int x = (int)MathF.Floor(clip.XMin), y = (int)MathF.Floor(_screenHeight - clip.YMax);
            int w = Math.Max(0, (int)MathF.Ceiling(clip.Width)), h = Math.Max(0, (int)MathF.Ceiling(clip.Height));
            RL.BeginScissorMode(x, y, w, h);
            _tape?.Clip(x, y, w, h);
        }
        else
        {
            RL.EndScissorMode();
            _tape?.Unclip();
        }
        _clipOn = on;
        _clip = clip;
    }

    private void Draw(Graphic g, in GraphicDrawState state)
    {
        var tint = g.CanvasRendererColor;
        float alpha = state.Alpha * tint.A;
        if (alpha <= 0.001f) return;
        SetClip(state.HasClip, state.Clip);
        if (state.HasClip && (state.Clip.Width <= 0 || state.Clip.Height <= 0)) return;
        var rt = g.RectTransform;
        if (rt is null) return;
        var m = rt.LocalToWorldMatrix;
        if (g is TextGraphic text) DrawText(text, m, tint, alpha);
        else if (g.DrawsSomething)
        {
            EndText();
            DrawMesh(g, m, tint, alpha);
        }
    }

    private void DrawMesh(Graphic g, in Matrix4x4 m, PColor tint, float alpha)
    {
        var mesh = g.GetMesh();
        var indices = mesh.Indices;
        if (indices.Count == 0) return;
        var verts = mesh.Vertices;
        var tex = g.MainTexture;
        uint id = tex is not null ? _textures.GetId(tex) : Rlgl.GetTextureIdDefault();
        _tape?.BeginQuads(id, tex?.Width ?? 1, tex?.Height ?? 1, PixelFormat.UncompressedR8G8B8A8, tex?.Smooth ?? false);
        // Everything goes through quad mode (a triangle is a quad with its last corner doubled): switching the
        // batch's draw mode would drop the texture binding.
        for (int start = 0; start + 2 < indices.Count; start += 3 * 256)
        {
            int end = Math.Min(indices.Count - indices.Count % 3, start + 3 * 256);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(RlQuads);
            for (int i = start; i < end; i += 3)
            {
                MeshVertex(verts[indices[i]], m, tint, alpha);
                MeshVertex(verts[indices[i + 1]], m, tint, alpha);
                MeshVertex(verts[indices[i + 2]], m, tint, alpha);
                MeshVertex(verts[indices[i + 2]], m, tint, alpha);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Glyphs up to this many pixels from ascender to descender come from coverage atlases at their own size.</summary>
    public const int MaxBitmapPixels = 48;

    /// <summary>Coverage atlases kept at once (sizes of text that grows or shrinks in an animation come and go).</summary>
    public const int MaxBitmapAtlases = 24;

    /// <summary>Coverage atlases made in one frame at the most; text of further new sizes takes the distance field that frame.</summary>
    public const int MaxBitmapBuildsPerFrame = 4;

    /// <summary>
    /// Frames in a row a new size must be asked for before its coverage atlas is made: text growing or
    /// shrinking in an animation passes through sizes for a frame or two each, and making (and keeping)
    /// an atlas for each of those would cost more than the distance field it saves.
    /// </summary>
    public const int BitmapSettleFrames = 20;

    private void DrawText(TextGraphic text, in Matrix4x4 m, PColor tint, float alpha)
    {
        var layout = text.GetLayout();
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return;
        EnsureShader();
        var baseColor = text.Color;
        Font font = FontOf(text);
        // Pixels per local unit when the text is neither turned nor stretched: then its glyphs can come
        // pixel for pixel from an atlas at their screen size.
        float scale = m.M22;
        bool upright = m.M11 > 0f && scale > 0f && MathF.Abs(m.M12) < 1e-4f * m.M11 && MathF.Abs(m.M21) < 1e-4f * scale
                       && MathF.Abs(m.M11 - scale) < 1e-3f * scale;
        uint boundTexture = uint.MaxValue;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var gl = glyphs[i];
            var face = font.Face(gl.Bold);
            UiFontAtlas? atlas = null;
            if (upright && !gl.Italic)
            {
                float pixels = gl.Size / face.UnitsPerEm * (face.Ascender - face.Descender) * scale;
                int size = (int)MathF.Round(pixels);
                if (size >= 1 && size <= MaxBitmapPixels) atlas = BitmapAtlasFor(face, size);
                // A size still being rasterised is drawn from the distance field meanwhile.
                if (atlas is not null && !atlas.Loaded) atlas = null;
            }
            atlas ??= AtlasFor(face);
            if (!atlas.Loaded)
            {
                if (atlas.Pending) _pendingThisFrame = true;
                continue;
            }
            if (!atlas.TryGet(gl.Codepoint, out var info)) continue;
            atlas.LastUsedFrame = _frame;
            if (atlas.TextureId != boundTexture)
            {
                if (boundTexture != uint.MaxValue) Rlgl.End();
                BeginText(atlas.IsBitmap ? TextMode.Bitmap : TextMode.Sdf);
                Rlgl.SetTexture(atlas.TextureId);
                boundTexture = atlas.TextureId;
                _tape?.BeginQuads(atlas.TextureId, atlas.TextureWidth, atlas.TextureHeight, atlas.TextureFormat, smooth: true);
                Rlgl.Begin(RlQuads);
            }
            Rlgl.CheckRenderBatchLimit(4);
            // Atlas pixels to local units at this glyph's size.
            float k = gl.Size / face.UnitsPerEm / atlas.PixelsPerUnit;
            float left = gl.Position.X + info.OffsetX * k;
            float top = gl.Position.Y + (atlas.AscentPixels - info.OffsetY) * k;
            var c = gl.OwnColor ? gl.Color with { A = gl.Color.A * baseColor.A } : baseColor;
            Color4(B(c.R * tint.R), B(c.G * tint.G), B(c.B * tint.B), B(c.A * alpha));
            float u0 = info.Source.X / atlas.TextureWidth, u1 = (info.Source.X + info.Source.Width) / atlas.TextureWidth;
            float v0 = info.Source.Y / atlas.TextureHeight, v1 = (info.Source.Y + info.Source.Height) / atlas.TextureHeight;
            var corner = Vector3.Transform(new Vector3(left, top, 0), m);
            if (atlas.IsBitmap)
            {
                // Texel for pixel on the pixel grid: the coverage is shown exactly as rasterised.
                float x0 = MathF.Round(corner.X), y0 = MathF.Round(_screenHeight - corner.Y);
                float x1 = x0 + info.Source.Width, y1 = y0 + info.Source.Height;
                Corner(u0, v0, x0, y0);
                Corner(u0, v1, x0, y1);
                Corner(u1, v1, x1, y1);
                Corner(u1, v0, x1, y0);
                continue;
            }
            float w = info.Source.Width * k, h = info.Source.Height * k;
            float bottom = top - h;
            float slantTop = gl.Italic ? (top - gl.Position.Y) * ItalicSlant : 0;
            float slantBottom = gl.Italic ? (bottom - gl.Position.Y) * ItalicSlant : 0;
            // Snap the glyph's left edge to a whole pixel so vertical stems of small text stay sharp. Not its
            // top: rounding that moves small gaps (the dot of an "i") across a pixel row and closes them.
            var snap = new Vector2(MathF.Round(corner.X) - corner.X, 0f);
            Vertex(m, left + slantTop, top, u0, v0, snap);
            Vertex(m, left + slantBottom, bottom, u0, v1, snap);
            Vertex(m, left + w + slantBottom, bottom, u1, v1, snap);
            Vertex(m, left + w + slantTop, top, u1, v0, snap);
        }
        if (boundTexture != uint.MaxValue) Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private enum TextMode { None, Sdf, Bitmap }

    // Texts one after another share one switch of shader: switching (and the batch flush it takes) for
    // every text was the pass's main cost with a race display of dozens of texts. Coverage-atlas text
    // and the panels both draw with raylib's default shader, so going between them takes no switch at
    // all: a race display of panels and their texts goes to the driver as a few batches instead of one
    // for every panel and every text.
    private TextMode _textMode;

    private void BeginText(TextMode mode)
    {
        if (_textMode == mode) return;
        bool sdfBefore = _textMode == TextMode.Sdf, sdfAfter = mode == TextMode.Sdf;
        _textMode = mode;
        if (sdfBefore == sdfAfter || !_shaderLoaded) return;
        Rlgl.DrawRenderBatchActive();
        if (sdfAfter) RL.BeginShaderMode(_sdf);
        else RL.EndShaderMode();
        _tape?.Shader(sdfAfter);
    }

    private void EndText() => BeginText(TextMode.None);

    private void MeshVertex(in UIVertex v, in Matrix4x4 m, PColor tint, float alpha)
    {
        var c = v.Color;
        Color4(B(c.R * tint.R), B(c.G * tint.G), B(c.B * tint.B), B(c.A * alpha));
        var p = Vector3.Transform(new Vector3(v.Position, 0), m);
        Corner(v.Uv.X, 1f - v.Uv.Y, p.X, _screenHeight - p.Y);
    }

    private void Vertex(in Matrix4x4 m, float x, float y, float u, float v, Vector2 snap)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        Corner(u, v, p.X + snap.X, _screenHeight - (p.Y + snap.Y));
    }

    // Every colour and corner goes to raylib through these two, so a tape being recorded sees them all.
    private void Color4(byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        _tape?.Color(r, g, b, a);
    }

    private void Corner(float u, float v, float x, float y)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
        _tape?.TexCoord(u, v);
        _tape?.Vertex2(x, y);
    }

    private static Font FontOf(TextGraphic t) => t switch
    {
        Platform.UI.Text x => x.Font,
        Platform.UI.Pro.ProText p => p.Font,
        _ => Font.Default,
    };

    private readonly Dictionary<(FontFace face, int size), UiFontAtlas> _bitmaps = new();
    // Sizes asked for without an atlas yet: the first and the last frame of their current run of frames.
    private readonly Dictionary<(FontFace face, int size), (int first, int last)> _asked = new();
    private int _frame, _builtThisFrame;

    /// <summary>
    /// The coverage atlas of a face at a pixel size, made once the size has been asked for over
    /// <see cref="BitmapSettleFrames"/> frames in a row; null until then, or when too many were made this
    /// frame or are kept.
    /// </summary>
    private UiFontAtlas? BitmapAtlasFor(FontFace face, int size)
    {
        if (_bitmaps.TryGetValue((face, size), out var a)) return a;
        if (_asked.TryGetValue((face, size), out var run) && run.last >= _frame - 1)
        {
            _asked[(face, size)] = (run.first, _frame);
            if (_frame - run.first < BitmapSettleFrames) return null;
        }
        else
        {
            // Passing sizes of animations gather here; forgetting them all now and then keeps the table small.
            if (_asked.Count >= 256) _asked.Clear();
            _asked[(face, size)] = (_frame, _frame);
            return null;
        }
        if (_builtThisFrame >= MaxBitmapBuildsPerFrame) return null;
        if (_bitmaps.Count >= MaxBitmapAtlases && !RetireOldestBitmap()) return null;
        _builtThisFrame++;
        _asked.Remove((face, size));
        a = new UiFontAtlas(face, size, bitmap: true);
        _bitmaps[(face, size)] = a;
        return a;
    }

    /// <summary>Drops the coverage atlas shown longest ago, if it has not been shown for a while.</summary>
    private bool RetireOldestBitmap()
    {
        if (_held is { TexelsPending: true }) return false;
        (FontFace face, int size) oldest = default;
        int oldestFrame = int.MaxValue;
        foreach (var pair in _bitmaps)
        {
            if (pair.Value.LastUsedFrame >= oldestFrame) continue;
            oldestFrame = pair.Value.LastUsedFrame;
            oldest = pair.Key;
        }
        if (_frame - oldestFrame < 120) return false;
        _bitmaps.Remove(oldest, out var gone);
        gone!.Dispose();
        return true;
    }

    private UiFontAtlas AtlasFor(FontFace face)
    {
        if (!_atlases.TryGetValue(face, out var a))
        {
            a = new UiFontAtlas(face);
            _atlases[face] = a;
        }
        return a;
    }

    private void EnsureShader()
    {
        if (_shaderLoaded) return;
        _sdf = RL.LoadShaderFromMemory(null, SdfShader);
        _shaderLoaded = _sdf.Id != 0 && _sdf.Id != Rlgl.GetShaderIdDefault();
        if (!_shaderLoaded) Log.Log.Warning("The text shader did not compile; text is drawn without distance-field smoothing.");
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        _textures.Dispose();
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        foreach (var a in _bitmaps.Values) a.Dispose();
        _bitmaps.Clear();
        if (_shaderLoaded && (bool)RL.IsWindowReady()) RL.UnloadShader(_sdf);
        _shaderLoaded = false;
    }
}
