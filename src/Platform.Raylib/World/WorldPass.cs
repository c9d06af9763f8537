using System.Numerics;
using Platform.Loop;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Raylib_cs;
using PColor = Platform.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.World;

/// <summary>
/// Draws the 3D world from the live camera: gradient sky, lit and fogged surfaces, blob shadows, blended
/// surfaces back to front, then the camera's image effects through off-screen targets. The world is
/// left-handed; the view mirrors it into OpenGL's right-handed space so +X shows on the right.
/// Owns every GPU resource it makes and releases each once. Allocates nothing per frame once warm.
/// </summary>
internal sealed unsafe class WorldPass : EngineSystem, IRenderPass, IGraphicsDevice, IDisposable
{
    private const int SweepInterval = 600;

    private readonly List<GpuMesh> _meshes = new();
    private readonly List<IPostProcess> _effects = new();
    // What is drawn this frame, in drawing order, with the mesh picked for the renderer's distance.
    private readonly List<Entry> _transparent = new();
    private readonly List<Entry> _opaque = new();
    private readonly List<Entry> _backdrop = new();

    private readonly record struct Entry(MeshRenderer Renderer, Rendering.Mesh Mesh, float Key);
    private ViewFrustum _frustum;
    private readonly SubmitFlusher _flusher = new();
    private readonly HashSet<Rendering.Shader> _warnedShaders = new();

    // The surface program in use: one of _surfaces, one for each fog mode, each made when first wanted.
    private GpuShader? _surface;
    private readonly GpuShader?[] _surfaces = new GpuShader?[4];
    private int _surfaceMode = -1;
    private SkyPainter? _sky;
    private EdgeFilter? _edges;
    private bool _multisampled;
    private bool _edgeLines;
    private Raylib_cs.Material _material;
    private bool _materialLoaded;
    private bool _failed;
    private GpuRenderTarget? _targetA;
    private GpuRenderTarget? _targetB;
    private RenderImage? _imageA;
    private RenderImage? _imageB;
    private readonly RenderImage _screen = new(1, 1, true);
    private Rendering.Mesh? _shadowMesh;
    private int _frame;

    // Uniform locations of the surface program.
    private int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locViewPos, _locFogColor, _locFogParams, _locUnlit, _locAlphaFog, _locEdgeBias;

    public override int Order => 0;

    /// <summary>Surfaces drawn last frame (after culling), for diagnostics.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Triangles of the surfaces drawn last frame (blob shadows included), for diagnostics.</summary>
    public int TrianglesLastFrame { get; private set; }

    public WorldPass()
    {
        Rendering.Mesh.Released += OnMeshReleased;
    }

    private void OnMeshReleased(Rendering.Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh gpu)
        {
            gpu.Dispose();
            _meshes.Remove(gpu);
            mesh.GpuHandle = null;
        }
    }

    private bool EnsureResources()
    {
        if (_failed) return false;
        if (_surface is not null) return true;
        int mode = WorldShaders.CurrentFogMode();
        var surface = SurfaceFor(mode);
        _sky = new SkyPainter();
        if (!surface.IsValid || !_sky.IsValid)
        {
            Log.Log.Error("The world shaders did not compile; the 3D world is not drawn.");
            _failed = true;
            return false;
        }
        _material = RL.LoadMaterialDefault();
        _materialLoaded = true;
        UseSurface(surface, mode);
        _shadowMesh = BuildShadowDisc();
        _multisampled = (bool)RL.IsWindowState(ConfigFlags.Msaa4xHint);
        _edges = new EdgeFilter();
        if (!_edges.IsValid)
        {
            Log.Log.Warning("The edge-smoothing shader did not compile; edges are drawn unsmoothed.");
            _edges.Dispose();
            _edges = null;
        }
        return true;
    }

    private GpuShader SurfaceFor(int mode)
        => _surfaces[mode] ??= GpuShader.Compile(WorldShaders.SurfaceVertex, WorldShaders.SurfaceFragmentFor(mode));

    /// <summary>Draws surfaces with the program for <paramref name="mode"/> from now on.</summary>
    private void UseSurface(GpuShader s, int mode)
    {
        _surface = s;
        _surfaceMode = mode;
        // The program without fog leaves the fog's uniforms out, and raylib warns of each one it looks
        // for and does not find; here that is expected. The host's level comes back after.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        _locLightDir = s.Location("lightDir");
        _locLightColor = s.Location("lightColor");
        _locAmbientSky = s.Location("ambientSky");
        _locAmbientGround = s.Location("ambientGround");
        _locViewPos = s.Location("viewPos");
        _locFogColor = s.Location("fogColor");
        _locFogParams = s.Location("fogParams");
        _locUnlit = s.Location("unlit");
        _locAlphaFog = s.Location("alphaFog");
        _locEdgeBias = s.Location("edgeBias");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        _material.Shader = s.Shader;
        _currentUnlit = -1f;
    }

    /// <summary>Switches to the program for the fog mode the frame's settings ask for, when it changed (a scene's look).</summary>
    private void FollowFogMode()
    {
        int mode = WorldShaders.CurrentFogMode();
        if (mode == _surfaceMode) return;
        var s = SurfaceFor(mode);
        if (s.IsValid)
        {
            UseSurface(s, mode);
            return;
        }
        // The program in use keeps drawing (with its own fog); asking again every frame would only repeat the failure.
        Log.Log.ErrorFormat("The surface program for fog mode {0} did not compile; surfaces keep the fog they had.", mode);
        _surfaceMode = mode;
    }

    private static Rendering.Mesh BuildShadowDisc()
    {
        // Dark in the middle, fading smoothly to nothing at the rim: an inner disc and an outer ring.
        const int segments = 32;
        var positions = new List<Vector3> { Vector3.Zero };
        var colors = new List<PColor> { PColor.White };
        float[] radii = { 0.45f, 0.75f, 1f };
        float[] alpha = { 0.85f, 0.45f, 0f };
        for (int r = 0; r < radii.Length; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                positions.Add(new Vector3(MathF.Sin(a) * radii[r], 0, MathF.Cos(a) * radii[r]));
                colors.Add(PColor.White.WithAlpha(alpha[r]));
            }
        }
        var indices = new List<int>();
        for (int i = 0; i < segments; i++) indices.AddRange(new[] { 0, 1 + i, 1 + (i + 1) % segments });
        for (int r = 0; r + 1 < radii.Length; r++)
        {
            int inner = 1 + r * segments, outer = 1 + (r + 1) * segments;
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % segments;
                indices.AddRange(new[] { inner + i, outer + i, outer + j });
                indices.AddRange(new[] { inner + i, outer + j, inner + j });
            }
        }
        var normals = new Vector3[positions.Count];
        Array.Fill(normals, Vector3.UnitY);
        var b = new MeshBuilder();
        b.AddGeometry(positions.ToArray(), normals, colors.ToArray(), indices.ToArray());
        return b.ToMesh("Blob Shadow");
    }

    // ---------------------------------------------------------------- the frame

    public void Render()
    {
        _frame++;
        var reg = RenderRegistry.Current;
        var camera = reg?.LiveCamera;
        if (reg is null || camera is null) return;
        if (!EnsureResources()) return;
        // With multisampling the edges are smooth already; the filter would only soften the picture.
        bool smoothing = RaylibWorld.EdgeSmoothingInEffect && !_multisampled;
        // A software rasteriser pays for every pixel an image pass reads; lines cost only the edges' pixels.
        // Known before the uploads, which start the meshes' edge lines.
        _edgeLines = smoothing && SubmitFlusher.Active && EdgeLines.Available;
        if (reg.Renderers.Count != _uploadedFor) UploadAll(reg);

        int width = Math.Max(1, RL.GetScreenWidth());
        int height = Math.Max(1, RL.GetScreenHeight());
        _screen.Width = width;
        _screen.Height = height;

        camera.GetActivePostProcesses(_effects);
        bool smooth = smoothing && !_edgeLines && _edges is not null;
        bool post = _effects.Count > 0;
        if (post)
        {
            EnsureTargets(width, height, _effects.Count > 1);
            RL.BeginTextureMode(_targetA!.Target);
        }

        DrawWorld(reg, camera, width, height);

        if (post)
        {
            RL.EndTextureMode();
            RunEffects();
        }
        // Over the camera's own effects, before the interface (which stays sharp).
        if (smooth) _edges!.Apply(width, height);
        _effects.Clear();

        if (_frame % SweepInterval == 0) SweepUnused(reg);
    }

    private void DrawWorld(RenderRegistry reg, Camera camera, int width, int height)
    {
        var background = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : RenderSettings.SkyHorizonColor;
        RL.ClearBackground(ToRl(background));

        var camT = camera.Transform;
        var camPos = camT.Position;
        var camRot = camT.Rotation;
        float aspect = (float)width / height;
        var view = camera.WorldToCameraMatrix;
        var projection = Rendering.Camera.Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);
        _frustum = ViewFrustum.FromViewProjection(view * projection);

        var light = reg.MainLight;
        var lightDir = light is null ? new Vector3(0.3f, -1f, 0.4f) : light.Direction;
        lightDir = Vector3.Normalize(lightDir);
        var lightColor = light is null ? Vector3.Zero : ToVec3(light.Color) * light.Intensity;

        bool skybox = camera.ClearFlags == CameraClearFlags.Skybox;
        float fullFog = ViewCulling.FullFogDistance(skybox ? RenderSettings.SkyHorizonColor : camera.BackgroundColor);

        FollowFogMode();
        SetFrameUniforms(lightDir, lightColor, camPos);

        // Into OpenGL's view space: flip Z so the camera looks down −Z, which mirrors the picture
        // exactly once (undone by the reversed winding of uploaded meshes).
        var glView = view * Matrix4x4.CreateScale(1f, 1f, -1f);
        var glProjection = GlPerspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(glProjection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(glView));
        Rlgl.EnableDepthTest();

        int drawn = 0;
        _triangles = 0;
        _transparent.Clear();
        _opaque.Clear();
        _backdrop.Clear();
        var renderers = reg.Renderers;
        SetUnlit(-1f);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible) continue;
            var bounds = r.WorldBounds;
            if (!_frustum.Intersects(bounds)) continue;
            if (ViewCulling.HiddenByFog(bounds, camPos, fullFog)) continue;
            var mat = r.Material!;
            if (mat.Shader.Kind == ShaderKind.PostProcess)
            {
                if (_warnedShaders.Add(mat.Shader)) Log.Log.WarningFormat("Shader '{0}' is an image effect and cannot draw a mesh.", mat.Shader.Name);
                continue;
            }
            float distanceSq = ViewCulling.DistanceSquared(bounds, camPos);
            var mesh = r.MeshAt(distanceSq)!;
            if (mat.IsTransparent)
            {
                InsertFarFirst(_transparent, new Entry(r, mesh, Vector3.DistanceSquared(bounds.Center, camPos)));
                continue;
            }
            InsertNearFirst(r.IsBackdrop ? _backdrop : _opaque, new Entry(r, mesh, distanceSq));
        }
        // Near to far and backdrops last, so the depth test spares the shading of what nearer surfaces hide.
        for (int i = 0; i < _opaque.Count; i++)
        {
            DrawEntry(_opaque[i]);
            drawn++;
        }
        for (int i = 0; i < _backdrop.Count; i++)
        {
            DrawEntry(_backdrop[i]);
            drawn++;
        }

        // The sky goes behind everything, shaded only where no surface covers it.
        if (skybox) DrawSky(camRot, camera.FieldOfView, aspect, -lightDir, lightColor);

        DrawShadows(reg);
        // Over the sky and the shadows, so the lines blend with what lies behind each edge.
        if (_edgeLines) DrawEdgeLines(camera.NearClipPlane, camPos);
        _opaque.Clear();
        _backdrop.Clear();

        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                DrawEntry(_transparent[i]);
                drawn++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        _transparent.Clear();
        RL.EndMode3D();
        // What is left goes now, so the passes after this one overlap its rasterising.
        _flusher.Flush();
        DrawnLastFrame = drawn;
        TrianglesLastFrame = _triangles;
    }

    private int _triangles;

    private static void InsertNearFirst(List<Entry> list, Entry entry)
    {
        // The order changes little from frame to frame, so insertion stays cheap.
        int i = list.Count;
        list.Add(entry);
        while (i > 0 && list[i - 1].Key > entry.Key)
        {
            list[i] = list[i - 1];
            i--;
        }
        list[i] = entry;
    }

    private static void InsertFarFirst(List<Entry> list, Entry entry)
    {
        // Blended surfaces go back to front.
        int i = list.Count;
        list.Add(entry);
        while (i > 0 && list[i - 1].Key < entry.Key)
        {
            list[i] = list[i - 1];
            i--;
        }
        list[i] = entry;
    }

    private float _currentUnlit = -1f;

    private void SetUnlit(float value)
    {
        if (value == _currentUnlit) return;
        _currentUnlit = value;
        if (value >= 0) RL.SetShaderValue(_surface!.Shader, _locUnlit, value, ShaderUniformDataType.Float);
    }

    private void DrawEntry(in Entry entry)
    {
        var mesh = entry.Mesh;
        var gpu = Upload(mesh);
        var mat = entry.Renderer.Material!;
        SetUnlit(mat.Shader.Kind == ShaderKind.Unlit ? 1f : 0f);
        _material.Maps[0].Color = ToRl(mat.Color);
        RL.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(entry.Renderer.LocalToWorld));
        _flusher.Submitted(mesh.TriangleCount);
        _triangles += mesh.TriangleCount;
    }

    private void DrawEdgeLines(float near, Vector3 eye)
    {
        EdgeLines.Begin();
        // About 0.2 % of the distance nearer than the surface.
        RL.SetShaderValue(_surface!.Shader, _locEdgeBias, 2f * near * 0.002f, ShaderUniformDataType.Float);
        DrawEdgeLines(_opaque, eye);
        DrawEdgeLines(_backdrop, eye);
        RL.SetShaderValue(_surface.Shader, _locEdgeBias, 0f, ShaderUniformDataType.Float);
        EdgeLines.End();
    }

    private void DrawEdgeLines(List<Entry> entries, Vector3 eye)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            // The outline of the version drawn this frame (a far version has its own).
            var r = entries[i].Renderer;
            if (entries[i].Mesh.GpuHandle is not GpuMesh gpu || gpu.EdgesSettled && gpu.Edges is null) continue;
            if (gpu.EdgesWhenReady() is not { } edges) continue;
            var mat = r.Material!;
            SetUnlit(mat.Shader.Kind == ShaderKind.Unlit ? 1f : 0f);
            var model = r.LocalToWorld;
            if (!Matrix4x4.Invert(model, out var toLocal)) continue;
            edges.Draw(Vector3.Transform(eye, toLocal), _surface!.Shader, Matrix4x4.Transpose(model), ToRl(mat.Color));
            _flusher.Submitted(edges.Lines);
        }
    }

    private void DrawShadows(RenderRegistry reg)
    {
        var shadows = reg.Shadows;
        if (shadows.Count == 0 || _shadowMesh is null) return;
        var gpu = Upload(_shadowMesh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        SetUnlit(1f);
        RL.SetShaderValue(_surface!.Shader, _locAlphaFog, 1f, ShaderUniformDataType.Float);
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (!s.IsActiveAndEnabled) continue;
            s.UpdatePlacement();
            if (s.CurrentAlpha <= 0.001f) continue;
            var placement = s.Placement;
            var b = _shadowMesh.Bounds.Transformed(placement);
            if (!_frustum.Intersects(b)) continue;
            _material.Maps[0].Color = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(s.CurrentAlpha * 255f), 0, 255));
            RL.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(placement));
            _flusher.Submitted(_shadowMesh.TriangleCount);
            _triangles += _shadowMesh.TriangleCount;
        }
        RL.SetShaderValue(_surface.Shader, _locAlphaFog, 0f, ShaderUniformDataType.Float);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void SetFrameUniforms(Vector3 lightDir, Vector3 lightColor, Vector3 camPos)
    {
        var shader = _surface!.Shader;
        float ambient = RenderSettings.AmbientIntensity;
        RL.SetShaderValue(shader, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _locAmbientSky, ToVec3(RenderSettings.AmbientSkyColor) * ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _locAmbientGround, ToVec3(RenderSettings.AmbientGroundColor) * ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _locViewPos, camPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, _locFogColor, ToVec3(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        // The fog's mode is the program's own (FollowFogMode).
        RL.SetShaderValue(shader, _locFogParams, new Vector4(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity, 0f), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, _locAlphaFog, 0f, ShaderUniformDataType.Float);
        _currentUnlit = -1f;
    }

    private void DrawSky(Quaternion camRot, float fov, float aspect, Vector3 sunDir, Vector3 sunColor)
        => _sky!.Draw(camRot, fov, aspect, ToVec3(RenderSettings.SkyTopColor), ToVec3(RenderSettings.SkyHorizonColor),
            ToVec3(RenderSettings.SkyGroundColor), sunDir, sunColor);

    // ---------------------------------------------------------------- image effects

    private void EnsureTargets(int width, int height, bool two)
    {
        if (_targetA is null || _targetA.Width != width || _targetA.Height != height)
        {
            _targetA?.Dispose();
            _targetA = new GpuRenderTarget(width, height);
            _imageA = new RenderImage(width, height, false) { Handle = _targetA };
            _targetB?.Dispose();
            _targetB = null;
        }
        if (two && _targetB is null)
        {
            _targetB = new GpuRenderTarget(width, height);
            _imageB = new RenderImage(width, height, false) { Handle = _targetB };
        }
    }

    private void RunEffects()
    {
        var source = _imageA!;
        for (int i = 0; i < _effects.Count; i++)
        {
            bool last = i == _effects.Count - 1;
            var destination = last ? _screen : (ReferenceEquals(source, _imageA) ? _imageB! : _imageA!);
            try
            {
                _effects[i].OnRenderImage(source, destination);
            }
            catch (Exception ex)
            {
                Log.Log.Exception(ex, _effects[i] as EngineObject);
                Blit(source, destination, null);
            }
            source = destination;
        }
    }

    public void Blit(RenderImage source, RenderImage destination, Rendering.Material? material)
    {
        if (source.Handle is not GpuRenderTarget src) return;
        bool toTarget = destination.Handle is GpuRenderTarget;
        if (!toTarget && !destination.IsScreen) return;
        if (toTarget) RL.BeginTextureMode(((GpuRenderTarget)destination.Handle!).Target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        GpuShader? shader = material is null ? null : PostShader(material.Shader);
        if (shader is not null)
        {
            for (int i = 0; i < material!.FloatCount; i++)
            {
                int loc = shader.Location(material.FloatNameAt(i));
                if (loc >= 0) RL.SetShaderValue(shader.Shader, loc, material.FloatValueAt(i), ShaderUniformDataType.Float);
            }
            foreach (var pair in material.Shader.Defaults)
            {
                if (HasOwnFloat(material, pair.Key)) continue;
                int loc = shader.Location(pair.Key);
                if (loc >= 0) RL.SetShaderValue(shader.Shader, loc, pair.Value, ShaderUniformDataType.Float);
            }
            RL.BeginShaderMode(shader.Shader);
        }
        var tex = src.Target.Texture;
        RL.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, ToRl(material?.Color ?? PColor.White));
        if (shader is not null) RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (toTarget) RL.EndTextureMode();
    }

    private static bool HasOwnFloat(Rendering.Material material, string name)
    {
        for (int i = 0; i < material.FloatCount; i++) if (material.FloatNameAt(i) == name) return true;
        return false;
    }

    private GpuShader? PostShader(Rendering.Shader shader)
    {
        // A handle left by an earlier window has been released: compile again for this one.
        if (shader.GpuHandle is GpuShader gpu && !gpu.IsReleased) return gpu.IsValid ? gpu : null;
        gpu = GpuShader.Compile(null, shader.FragmentSource!);
        shader.GpuHandle = gpu;
        if (!gpu.IsValid) Log.Log.ErrorFormat("Image shader '{0}' did not compile; the image is copied unchanged.", shader.Name);
        _postShaders.Add((shader, gpu));
        return gpu.IsValid ? gpu : null;
    }

    private readonly List<(Rendering.Shader shader, GpuShader gpu)> _postShaders = new();

    // ---------------------------------------------------------------- meshes

    private int _uploadedFor = -1;

    /// <summary>
    /// Uploads every registered renderer's mesh when the set of renderers changes (a scene loaded),
    /// so that parts of a track first coming into view mid-race do not upload then.
    /// </summary>
    private void UploadAll(RenderRegistry reg)
    {
        var renderers = reg.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Mesh is { } mesh) Upload(mesh);
            if (renderers[i].FarMesh is { } far) Upload(far);
        }
        _uploadedFor = renderers.Count;
    }

    private GpuMesh Upload(Rendering.Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh gpu && !gpu.IsReleased && gpu.Revision == mesh.Revision)
        {
            gpu.LastUsedFrame = _frame;
            return gpu;
        }
        if (mesh.GpuHandle is GpuMesh stale)
        {
            stale.Dispose();
            _meshes.Remove(stale);
        }
        gpu = GpuMesh.Upload(mesh, _edgeLines);
        gpu.LastUsedFrame = _frame;
        mesh.GpuHandle = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    /// <summary>
    /// Frees GPU copies not drawn for a while whose meshes no renderer of the scene holds any more
    /// (scenes left behind); they upload again if drawn. Meshes of the scene that were only out of
    /// view (the far side of the track) stay, or each lap would upload them again.
    /// </summary>
    private void SweepUnused(RenderRegistry? reg)
    {
        if (reg is not null)
        {
            var renderers = reg.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                if (renderers[i].Mesh?.GpuHandle is GpuMesh held) held.LastUsedFrame = _frame;
                if (renderers[i].FarMesh?.GpuHandle is GpuMesh heldFar) heldFar.LastUsedFrame = _frame;
            }
        }
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var gpu = _meshes[i];
            if (_frame - gpu.LastUsedFrame < SweepInterval || ReferenceEquals(gpu.Source, _shadowMesh)) continue;
            gpu.Dispose();
            if (ReferenceEquals(gpu.Source.GpuHandle, gpu)) gpu.Source.GpuHandle = null;
            _meshes.RemoveAt(i);
        }
    }

    public int UploadedMeshCount => _meshes.Count;

    // ---------------------------------------------------------------- maths

    private static Matrix4x4 GlPerspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
    }

    private static Vector3 ToVec3(PColor c) => new(c.R, c.G, c.B);

    private static Raylib_cs.Color ToRl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);

    // ---------------------------------------------------------------- shutdown

    /// <summary>Releases every GPU mesh, shader, render target and the material; what was released is forgotten, so a second call does nothing.</summary>
    public void Dispose() => Shutdown();

    public override void Shutdown()
    {
        Rendering.Mesh.Released -= OnMeshReleased;
        foreach (var gpu in _meshes)
        {
            gpu.Dispose();
            if (ReferenceEquals(gpu.Source.GpuHandle, gpu)) gpu.Source.GpuHandle = null;
        }
        _meshes.Clear();
        foreach (var (shader, gpu) in _postShaders)
        {
            gpu.Dispose();
            if (ReferenceEquals(shader.GpuHandle, gpu)) shader.GpuHandle = null;
        }
        _postShaders.Clear();
        _targetA?.Dispose();
        _targetB?.Dispose();
        _targetA = _targetB = null;
        if (_materialLoaded)
        {
            // The material does not own the shader: hand it back raylib's default before unloading.
            _material.Shader = default;
            _material.Shader.Id = Rlgl.GetShaderIdDefault();
            RL.UnloadMaterial(_material);
            _materialLoaded = false;
        }
        for (int i = 0; i < _surfaces.Length; i++)
        {
            _surfaces[i]?.Dispose();
            _surfaces[i] = null;
        }
        _surfaceMode = -1;
        _sky?.Dispose();
        _edges?.Dispose();
        _edges = null;
        _surface = null;
        _sky = null;
        if (ReferenceEquals(Graphics.Device, this)) Graphics.Device = null;
        SubmitFlusher.Reset();
        EdgeLines.Reset();
    }
}

