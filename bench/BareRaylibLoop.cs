/*
 * Replays a recorded race through plain raylib calls and writes how long the measured frames took.
 * RunChild loads the record, has the game's code build the scene headless, then opens the window
 * and uploads that scene's meshes as a flat list of items. Its loop poses the items from the
 * record, culls and sorts them, and passes them to DrawItem, with SetFloat skipping repeated
 * uniform writes. Sky, blob shadows, transparent items, image passes and interface follow in that
 * order. DrawItem adds to static draw and triangle counters, which are zeroed when the warm-up
 * ends.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Platform.App;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Raylib.Ui;
using Platform.Raylib.World;
using Platform.Rendering;
using Platform.Scene;
using Raylib_cs;
using PColor = Platform.Rendering.Color;
using RL = Raylib_cs.Raylib;
using Transform = Platform.Scene.Transform;

namespace Bench;

/// <summary>
/// The floor the game's frame is compared with: a hand-written raylib loop, with no engine, that draws the
/// same track meshes (built by the same code) through the same world, sky, image-effect and text shaders,
/// from the camera and car poses the game recorded, plus the interface as the game's pass drew it in a racing
/// frame (its recorded quads, textures, shader switches and scissors replayed through raylib).
/// It runs in a child process, as raylib holds one window per process.
/// </summary>
public static unsafe class BareRaylibLoop
{
    /// <summary>
    /// The option's value doubles as the replay's path, so its mere presence marks a child run.
    /// </summary>
    public static bool IsChildRun(CommandLine cmd) => cmd.Get("bare-loop") is not null;

    /// <summary>
    /// One renderer reduced to what a draw needs, taken once before the loop. Only the pose, the
    /// culling result and the choice of far mesh are worked out again per frame.
    /// </summary>
    private struct Item
    {
        public Raylib_cs.Mesh Mesh;
        public Raylib_cs.Mesh FarMesh;
        public bool HasFar;
        /// <summary>
        /// Kept squared so that it compares directly with ViewCulling.DistanceSquared, with no
        /// square root per item.
        /// </summary>
        public float FarDistanceSquared;
        public Bounds LocalBounds;
        /// <summary>
        /// For a car's part this is relative to the car's Visuals transform; for anything else it
        /// is the full world matrix.
        /// </summary>
        public Matrix4x4 Local;
        /// <summary>
        /// Index into the recorded car poses, or -1 for a mesh that belongs to no car.
        /// </summary>
        public int Car;
        public Raylib_cs.Color Color;
        public bool Unlit;
        public bool Transparent;
        public bool Backdrop;
    }

    /// <summary>Child entry: --bare-loop REPLAY --scene N --grid N --bench-out FILE --bench-warmup W [--msaa].</summary>
    public static int RunChild(CommandLine cmd)
    {
        var replay = FrameRecord.Load(cmd.Get("bare-loop")!);
        int sceneIndex = cmd.TryGetInt("scene", out int s) ? s : 1;
        int cars = cmd.TryGetInt("grid", out int c) ? c : RaceRig.Cars;
        int warmup = cmd.TryGetInt("bench-warmup", out int w) ? w : 300;
        var outPath = cmd.Get("bench-out") ?? throw new ArgumentException("--bench-out is needed");
        var shotPath = cmd.Get("screenshot");
        // Counts loop frames from the start of the warm-up, so the default is the first measured
        // frame.
        int shotFrame = cmd.TryGetInt("screenshot-frame", out int sf) ? sf : warmup;
        if (replay.Frames == 0 || replay.CamPos.Count == 0) throw new InvalidOperationException("The replay has no frames.");

        // The scene is built headless by the game's own code, so the meshes are exactly the game's.
        using var host = new HeadlessHost(replay.Width, replay.Height);
        var scene = RaceRig.Load(host, sceneIndex, cars);
        // A few frames, so behaviours that build their models when they start have done so.
        host.StepFrames(3, RaceRig.Step);
        var camera = scene.MainCamera;
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        var light = RenderRegistry.Current?.MainLight;
        // With no main light a fixed direction keeps the vector fit to normalise, and the black
        // light colour below leaves only the ambient terms.
        var lightDir = Vector3.Normalize(light?.Direction ?? new Vector3(0.3f, -1f, 0.4f));
        var lightColor = light is null ? Vector3.Zero : V3(light.Color) * light.Intensity;

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's window flags, so the comparison is of the drawing, not of the window's multisampling.
        RL.SetConfigFlags(!cmd.Has("msaa") ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        // Needs to come before the GpuMesh uploads and the shader, font and texture loads below,
        // which need the graphics context the window brings.
        RL.InitWindow(replay.Width, replay.Height, "bare raylib loop");
        if (!(bool)RL.IsWindowReady()) throw new InvalidOperationException("No window.");

        var items = new List<Item>();
        var visuals = new Transform[scene.Cars.Length];
        for (int i = 0; i < visuals.Length; i++) visuals[i] = scene.Cars[i].Visuals;
        // Keyed by the engine's mesh, so renderers that share one mesh also share one upload,
        // whether it serves as near or far version.
        var uploads = new Dictionary<Platform.Rendering.Mesh, GpuMesh>();
        foreach (var r in EngineObject.FindObjectsByType<MeshRenderer>())
        {
            if (!r.IsVisible) continue;
            // Climbs from the renderer towards the root until a parent is some car's Visuals. The
            // search ends at the first match, and scenery runs out of parents with -1.
            int car = -1;
            for (var t = r.Transform; t is not null && car < 0; t = t.Parent)
                car = Array.IndexOf(visuals, t);
            var world = r.LocalToWorld;
            var local = world;
            if (car >= 0)
            {
                // Matrices here act on row vectors, so world times the inverse of the car's matrix
                // leaves the part's place within the car. An unrotated car at x = 10 with a wheel
                // at x = 12 gives 2; when the record has the car at x = 50, the wheel is drawn at
                // 52.
                Matrix4x4.Invert(visuals[car].LocalToWorldMatrix, out var toCar);
                local = world * toCar;
            }
            if (!uploads.TryGetValue(r.Mesh!, out var gpu)) uploads[r.Mesh!] = gpu = GpuMesh.Upload(r.Mesh!);
            // The far versions the game draws past the same distance, culled by the same bounds.
            GpuMesh? farGpu = null;
            // The lookup itself fills farGpu when the mesh is already uploaded; the body runs only
            // for a new one. A missing or empty far mesh leaves it null, which later turns HasFar
            // off.
            if (r.FarMesh is { IndexCount: > 0 } farMesh && !uploads.TryGetValue(farMesh, out farGpu)) uploads[farMesh] = farGpu = GpuMesh.Upload(farMesh);
            var localBounds = r.Mesh!.Bounds;
            // The box covers both versions, so a single culling test holds whichever of them is
            // drawn.
            if (farGpu is not null) localBounds.Encapsulate(r.FarMesh!.Bounds);
            var mat = r.Material!;
            items.Add(new Item
            {
                Mesh = gpu.Mesh,
                FarMesh = farGpu?.Mesh ?? default,
                HasFar = farGpu is not null && !cmd.Has("no-far"),
                FarDistanceSquared = r.FarDistance * r.FarDistance,
                LocalBounds = localBounds,
                Local = local,
                Car = car,
                Color = Rl(mat.Color),
                Unlit = mat.Shader.Kind == ShaderKind.Unlit,
                Transparent = mat.IsTransparent,
                Backdrop = r.IsBackdrop,
            });
        }
        // Shadows are kept apart from the items because they are drawn with their own tint, fog
        // setting and depth state.
        var shadowPlacements = new List<(int car, Matrix4x4 local, byte alpha)>();
        foreach (var b in EngineObject.FindObjectsByType<BlobShadow>())
        {
            if (!b.IsActiveAndEnabled) continue;
            // Refreshes the placement from the scene as it stands now, since Placement is read a
            // few lines down.
            b.UpdatePlacement();
            int car = -1;
            // Ownership is looked up through the car's Root, while the placement below is stored
            // relative to Visuals, the frame in which the loop applies the recorded poses.
            for (int i = 0; i < scene.Cars.Length && car < 0; i++)
                for (var t = b.Transform; t is not null; t = t.Parent)
                    if (ReferenceEquals(t, scene.Cars[i].Root.Transform)) { car = i; break; }
            if (car < 0) continue;
            Matrix4x4.Invert(visuals[car].LocalToWorldMatrix, out var toCar);
            // Opacity becomes a byte by truncation, so 0.5 gives 127, and values outside 0 to 1
            // are clamped.
            shadowPlacements.Add((car, b.Placement * toCar, (byte)Math.Clamp((int)(b.Opacity * 255f), 0, 255)));
        }
        // Reaches a non-public static method by its name, so renaming BuildShadowDisc in WorldPass
        // still compiles but fails here at run time.
        var shadowDisc = (Platform.Rendering.Mesh)typeof(WorldPass).GetMethod("BuildShadowDisc", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null)!;
        var shadow = GpuMesh.Upload(shadowDisc);

        var surface = RL.LoadShaderFromMemory(WorldShaders.SurfaceVertex, WorldShaders.SurfaceFragmentFor(WorldShaders.CurrentFogMode()));
        var sky = new SkyPainter();
        var sdf = RL.LoadShaderFromMemory(null, UiRenderPass.TextShaderSource);
        // The overlay shader is optional: without a source the overlay stays default, and the
        // image pass copies the texture with raylib's own shader.
        var overlaySource = Platform.Rendering.Shader.Find(Platform.Rendering.Shader.WhiteOverlayName)?.FragmentSource;
        var overlay = overlaySource is null ? default : RL.LoadShaderFromMemory(null, overlaySource);
        var material = RL.LoadMaterialDefault();
        // DrawMesh takes its shader from the material, so this one material serves the items and
        // shadows, with only its colour changing between draws.
        material.Shader = surface;
        var font = LoadSdfFont();
        var target = RL.LoadRenderTexture(replay.Width, replay.Height);
        // On a graphics card the game smooths the world's edges with an image pass unless multisampling is
        // on; on a software rasteriser it draws edge lines, which this loop leaves out.
        var edges = cmd.Has("msaa") || !RaylibWorld.EdgeFilterInEffect ? null : new EdgeFilter();

        int locUnlit = RL.GetShaderLocation(surface, "unlit");
        int locAlphaFog = RL.GetShaderLocation(surface, "alphaFog");
        // Light, ambient and fog do not change during the replay, and uniforms keep their values
        // in the shader program, so they are sent once. Only viewPos, alphaFog and unlit are sent
        // from within the loop.
        RL.SetShaderValue(surface, RL.GetShaderLocation(surface, "lightDir"), lightDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(surface, RL.GetShaderLocation(surface, "lightColor"), lightColor, ShaderUniformDataType.Vec3);
        float ambient = RenderSettings.AmbientIntensity;
        RL.SetShaderValue(surface, RL.GetShaderLocation(surface, "ambientSky"), V3(RenderSettings.AmbientSkyColor) * ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(surface, RL.GetShaderLocation(surface, "ambientGround"), V3(RenderSettings.AmbientGroundColor) * ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(surface, RL.GetShaderLocation(surface, "fogColor"), V3(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(surface, RL.GetShaderLocation(surface, "fogParams"), new Vector4(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity, 0f), ShaderUniformDataType.Vec4);
        int locViewPos = RL.GetShaderLocation(surface, "viewPos");
        int locOverlayAlpha = overlaySource is null ? -1 : RL.GetShaderLocation(overlay, "_AlphaValue");

        // Holds the transparent items of the frame, with a negated squared distance as the sort
        // key.
        var order = new List<(float d, int i)>();
        // The game's world pass hands the driver its work in the same portions.
        var flusher = new SubmitFlusher();
        var opaque = new List<(float d, int i)>();
        var backdrop = new List<(float d, int i)>();
        // Both arrays are indexed by item and written only for items that pass culling. Entries of
        // culled items are left from earlier frames, so read them only through the frame's draw
        // lists.
        var worldMatrix = new Matrix4x4[items.Count];
        var useFar = new bool[items.Count];
        float fullFog = ViewCulling.FullFogDistance(RenderSettings.SkyHorizonColor);
        int width = replay.Width, height = replay.Height;
        float aspect = (float)width / height;
        int total = warmup + replay.Frames;
        var ms = new double[replay.Frames];
        long last = Stopwatch.GetTimestamp();
        for (int f = 0; f < total && !(bool)RL.WindowShouldClose(); f++)
        {
            // The warm-up cycles through the record, then the measured part plays it once from the
            // beginning. With a warm-up of 300 and 120 recorded frames, f = 299 shows frame 59 and
            // f = 300 shows frame 0.
            int k = f < warmup ? f % replay.Frames : f - warmup;
            var camPos = replay.CamPos[k];
            var camRot = replay.CamRot[k];
            float fov = replay.Fov[k];
            bool post = replay.Post[k];
            var carPos = replay.CarPos[k];
            var carRot = replay.CarRot[k];
            // Rotation comes before translation because vectors are rows; the inverse of this
            // camera pose is the view matrix.
            var camWorld = Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(camPos);
            Matrix4x4.Invert(camWorld, out var view);
            var projection = Platform.Rendering.Camera.Perspective(fov, aspect, near, far);
            // Culling uses the engine's own view and projection, before the z flip that the
            // drawing needs further down.
            var frustum = ViewFrustum.FromViewProjection(view * projection);

            RL.BeginDrawing();
            RL.ClearBackground(Rl(RenderSettings.SkyHorizonColor));
            if (post) RL.BeginTextureMode(target);
            // When the image pass is on, this clear reaches the render texture, while the one
            // before it reached the window.
            RL.ClearBackground(Rl(RenderSettings.SkyHorizonColor));

            RL.SetShaderValue(surface, locViewPos, camPos, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(surface, locAlphaFog, 0f, ShaderUniformDataType.Float);
            // Negating z turns a view that looks along +z into the one GlPerspective expects,
            // which looks along -z as is usual in OpenGL.
            var glView = view * Matrix4x4.CreateScale(1f, 1f, -1f);
            // Anything still batched has to be drawn under the old matrices before they are
            // replaced.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Paired with EndMode3D further down, which pops the projection and resets the model
            // view. BeginMode3D is not used, as the matrices are loaded by hand.
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            // System.Numerics keeps translation in the fourth row and raylib reads it from the
            // fourth column, hence the transposes here and at the mesh draws.
            Rlgl.MultMatrixf(Matrix4x4.Transpose(GlPerspective(fov, aspect, near, far)));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(glView));
            Rlgl.EnableDepthTest();

            // No item asks for -1, so the first SetFloat of the frame is sure to send the uniform.
            float unlit = -1f;
            order.Clear();
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                var m = it.Car >= 0 && it.Car < carPos.Length
                    ? it.Local * Matrix4x4.CreateFromQuaternion(carRot[it.Car]) * Matrix4x4.CreateTranslation(carPos[it.Car])
                    : it.Local;
                var b = it.LocalBounds.Transformed(m);
                if (!frustum.Intersects(b)) continue;
                if (ViewCulling.HiddenByFog(b, camPos, fullFog)) continue;
                worldMatrix[i] = m;
                float distanceSq = ViewCulling.DistanceSquared(b, camPos);
                // Uses the same box distance as the opaque sort, and the switch includes the exact
                // limit: with a far distance of 100, a squared distance of 10000 already takes the
                // far mesh.
                useFar[i] = it.HasFar && distanceSq >= it.FarDistanceSquared;
                if (it.Transparent)
                {
                    // The minus sign makes an ascending sort run far to near, as blending needs:
                    // distances of 10 and 3 give -100 and -9, so the farther item is drawn first.
                    order.Add((-Vector3.DistanceSquared(b.Center, camPos), i));
                    continue;
                }
                (it.Backdrop ? backdrop : opaque).Add((distanceSq, i));
            }
            // Near to far, backdrops last, then the sky behind them, as the game's world pass does.
            opaque.Sort(static (a, b) => a.d.CompareTo(b.d));
            backdrop.Sort(static (a, b) => a.d.CompareTo(b.d));
            foreach (var (_, i) in opaque) DrawItem(ref material, surface, locUnlit, ref unlit, items[i], useFar[i], worldMatrix[i], flusher);
            foreach (var (_, i) in backdrop) DrawItem(ref material, surface, locUnlit, ref unlit, items[i], useFar[i], worldMatrix[i], flusher);
            opaque.Clear();
            backdrop.Clear();
            // The light's direction is negated to point from the scene towards the light.
            sky.Draw(camRot, fov, aspect, V3(RenderSettings.SkyTopColor), V3(RenderSettings.SkyHorizonColor), V3(RenderSettings.SkyGroundColor), -lightDir, lightColor);
            // Blob shadows under the cars.
            Rlgl.DrawRenderBatchActive();
            // Depth writes stay off from here through the transparent items. Both are still hidden
            // by nearer solid surfaces, but do not hide what is blended after them.
            Rlgl.DisableDepthMask();
            // Goes through the same cached value as DrawItem, so the transparent items that follow
            // know the shader was left unlit.
            SetFloat(surface, locUnlit, ref unlit, 1f);
            RL.SetShaderValue(surface, locAlphaFog, 1f, ShaderUniformDataType.Float);
            foreach (var (car, local, alpha) in shadowPlacements)
            {
                // The scene may hold more cars than the record has poses for; a shadow without a
                // pose is skipped.
                if (car >= carPos.Length) continue;
                var m = local * Matrix4x4.CreateFromQuaternion(carRot[car]) * Matrix4x4.CreateTranslation(carPos[car]);
                if (!frustum.Intersects(shadowDisc.Bounds.Transformed(m))) continue;
                material.Maps[0].Color = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, alpha);
                RL.DrawMesh(shadow.Mesh, material, Matrix4x4.Transpose(m));
                flusher.Submitted(shadow.Mesh.TriangleCount);
            }
            // Set back before the transparent items, which share this shader and are drawn without
            // the shadows' fog setting.
            RL.SetShaderValue(surface, locAlphaFog, 0f, ShaderUniformDataType.Float);
            Rlgl.DrawRenderBatchActive();
            if (order.Count > 0)
            {
                order.Sort(static (a, b) => a.d.CompareTo(b.d));
                foreach (var (_, i) in order) DrawItem(ref material, surface, locUnlit, ref unlit, items[i], useFar[i], worldMatrix[i], flusher);
                Rlgl.DrawRenderBatchActive();
            }
            // Depth writes must be on again before the next frame, since clearing the depth buffer
            // also obeys this mask.
            Rlgl.EnableDepthMask();
            RL.EndMode3D();
            flusher.Flush();

            if (post)
            {
                RL.EndTextureMode();
                Rlgl.DrawRenderBatchActive();
                // With blending off the copy replaces the window's pixels outright, whatever alpha
                // the world pass left in the texture.
                Rlgl.DisableColorBlend();
                if (locOverlayAlpha >= 0) RL.SetShaderValue(overlay, locOverlayAlpha, 1f, ShaderUniformDataType.Float);
                if (overlaySource is not null) RL.BeginShaderMode(overlay);
                // The negative height flips the image, because OpenGL keeps render textures with
                // the bottom row first.
                RL.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
                if (overlaySource is not null) RL.EndShaderMode();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            // Runs once the world is in the window and before the interface is drawn, so text and
            // panels are not smoothed.
            edges?.Apply(width, height);

            // The interface: the game's own draw content of a racing frame where the record has it (panels'
            // colours and shapes, the map, text from the same atlases, in the same batches); else rectangles
            // and texts as captured without a window (interface space is y up).
            Rlgl.DisableDepthTest();
            replay.Tape?.Replay(sdf);
            if (replay.Tape is null)
            {
                // Converts the lower edge in y-up space to the upper edge in y-down space: at
                // height 720, a rectangle with y = 10 and H = 40 starts at 670.
                foreach (var r in replay.Rects)
                    RL.DrawRectangleRec(new Rectangle(r.X, height - r.Y - r.H, r.W, r.H), Rl(r.Color));
                RL.BeginShaderMode(sdf);
                foreach (var t in replay.Texts)
                    RL.DrawTextEx(font, t.Text, new Vector2(t.X, height - t.Y - t.H), t.Size, 0f, Rl(t.Color));
                RL.EndShaderMode();
            }
            Rlgl.EnableDepthTest();
            if (f == shotFrame && shotPath is not null)
            {
                // Draws what is still batched, so that the last interface elements are in the
                // image, and does so before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, shotPath);
                RL.UnloadImage(image);
            }
            RL.EndDrawing();

            // Taken after EndDrawing, so a frame's time runs from the end of one swap to the end
            // of the next and includes any waiting there.
            long now = Stopwatch.GetTimestamp();
            if (f >= warmup) ms[f - warmup] = (now - last) * 1000.0 / Stopwatch.Frequency;
            // Runs at the end of the last warm-up frame, so the totals cover measured frames only.
            // With no warm-up the test never holds, and the counters start from zero anyway.
            if (f + 1 == warmup) s_draws = s_triangles = 0;
            last = now;
        }

        FrameRecord.WriteTimes(outPath, ms, global::FrameRecorder.PeakWorkingSet());
        Console.Error.WriteLine($"bare loop: {s_draws / (double)replay.Frames:0.0} draws and {s_triangles / (double)replay.Frames:0} triangles a frame (surfaces; blob shadows and sky apart){(cmd.Has("no-far") ? ", far versions left out" : "")}");
        // The graphics resources are released while the window's context still exists, so
        // CloseWindow has to stay last.
        RL.UnloadRenderTexture(target);
        replay.Tape?.Unload();
        edges?.Dispose();
        RL.CloseWindow();
        return 0;
    }

    // Work counted over the measured frames: draws and triangles handed to the driver.
    private static long s_draws, s_triangles;

    /// <summary>
    /// Draws one item with the shared material and counts it. The ref unlit value carries the
    /// shader's state from call to call, so neighbours of the same kind cost no uniform write.
    /// </summary>
    private static void DrawItem(ref Raylib_cs.Material material, Raylib_cs.Shader surface, int locUnlit, ref float unlit, in Item it, bool far, in Matrix4x4 m, SubmitFlusher flusher)
    {
        SetFloat(surface, locUnlit, ref unlit, it.Unlit ? 1f : 0f);
        material.Maps[0].Color = it.Color;
        var mesh = far ? it.FarMesh : it.Mesh;
        RL.DrawMesh(mesh, material, Matrix4x4.Transpose(m));
        flusher.Submitted(mesh.TriangleCount);
        s_draws++;
        s_triangles += mesh.TriangleCount;
    }

    /// <summary>
    /// Sends the uniform only when it differs from the caller's cached value. The cache is right
    /// only while writes to that location pass through here with the same variable.
    /// </summary>
    private static void SetFloat(Raylib_cs.Shader shader, int loc, ref float current, float value)
    {
        if (current == value) return;
        current = value;
        RL.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
    }

    private static Raylib_cs.Font LoadSdfFont()
    {
        const int size = 64;
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
        var data = File.ReadAllBytes(path);
        var codepoints = new int[95];
        // Covers printable ASCII, from 32 (space) to 32 + 94 = 126 (tilde).
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        var font = new Raylib_cs.Font { BaseSize = size, GlyphCount = codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            font.Glyphs = RL.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Sdf);
        // raylib allocates the glyph rectangles and returns them through this pointer; the font
        // then keeps them for DrawTextEx.
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, size, 0, 1);
        font.Recs = recs;
        font.Texture = RL.LoadTextureFromImage(atlas);
        // The atlas holds distances rather than coverage, so blending between texels keeps glyph
        // edges smooth at sizes other than 64.
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        RL.UnloadImage(atlas);
        return font;
    }

    /// <summary>
    /// Builds a row-vector projection with OpenGL's depth range: a point at z = -near lands on -1
    /// and one at z = -far on 1.
    /// </summary>
    private static Matrix4x4 GlPerspective(float fovDegrees, float aspect, float near, float far)
    {
        // Dividing by 360 halves the angle as it converts to radians; a 90 degree view gives tan
        // 45° = 1, so f = 1.
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4 { M11 = f / aspect, M22 = f, M33 = (far + near) / (near - far), M34 = -1f, M43 = 2f * far * near / (near - far) };
    }

    private static Vector3 V3(PColor c) => new(c.R, c.G, c.B);
    private static Raylib_cs.Color Rl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);
    /// <summary>
    /// Takes channels from 0 to 1 and clamps before the cast, so 1.2 becomes 255 instead of
    /// wrapping; fractions are cut, so 0.5 becomes 127.
    /// </summary>
    private static Raylib_cs.Color Rl(Vector4 c) => new((byte)Math.Clamp(c.X * 255f, 0, 255), (byte)Math.Clamp(c.Y * 255f, 0, 255), (byte)Math.Clamp(c.Z * 255f, 0, 255), (byte)Math.Clamp(c.W * 255f, 0, 255));
}
