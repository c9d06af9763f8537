using System.Numerics;
using Platform.Raylib;
using Platform.Raylib.World;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Raylib.Tests;

/// <summary>
/// Draws small scenes in a real window (a virtual display in the test run) and reads the pixels back:
/// handedness, blob shadows and the white overlay. Without a display they fail and say how to get one.
/// </summary>
public sealed class WorldPassWindowTests
{
    private sealed class Overlay : Behaviour, IPostProcess
    {
        public Material? Material;

        protected override void OnCreate() => Material = new Material(Shader.Find("Hidden/WhiteOverlay")!);

        public void OnRenderImage(RenderImage source, RenderImage destination)
        {
            Material!.SetFloat("_AlphaValue", 1f);
            Graphics.Blit(source, destination, Material);
        }
    }

    private static SceneObject Box(Vector3 position, Vector3 size, Material material)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, Color.White);
        var go = new SceneObject("Box");
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh();
        r.Material = material;
        return go;
    }

    /// <summary>A window with the world pass installed and the render settings at their defaults; its screenshots go to <paramref name="dir"/>.</summary>
    private static RaylibHost OpenWorld(string name, int width, int height, out string dir)
    {
        TestSupport.DisplayCheck.Require();
        dir = Directory.CreateTempSubdirectory(name + "-").FullName;
        var host = new RaylibHost(new WindowOptions { Width = width, Height = height, VSync = false, Title = name });
        host.Open();
        RaylibWorld.Install(host.Engine);
        RenderSettings.Reset();
        return host;
    }

    private static Texture2D Capture(RaylibHost host, string dir, string name)
    {
        var path = Path.Combine(dir, name);
        host.RequestScreenshot(path);
        host.Engine.RunFrame();
        var image = Texture2D.FromEncoded(File.ReadAllBytes(path));
        Assert.NotNull(image);
        return image!;
    }

    [Fact]
    public void World_is_drawn_right_handed_on_screen_with_shadows_and_overlay()
    {
        using var host = OpenWorld("world-pass", 320, 240, out var dir);
        RenderSettings.Fog = false;

        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 1, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;

        // +X must show on the right: red right, blue left.
        var red = Box(new Vector3(3, 1, 0), Vector3.One * 2, Material.Unlit(Color.Red));
        var blue = Box(new Vector3(-3, 1, 0), Vector3.One * 2, Material.Unlit(Color.Blue));
        host.Engine.RunFrame();
        var shot = Capture(host, dir, "handedness.png");
        var right = shot.GetPixel(240, 120);
        var left = shot.GetPixel(80, 120);
        Assert.True(right.R > 0.8f && right.B < 0.2f, $"right half shows {right}");
        Assert.True(left.B > 0.8f && left.R < 0.2f, $"left half shows {left}");
        // Back faces are culled and front faces drawn: the near face of the box is what we see.
        Assert.True(shot.GetPixel(160, 120).R < 0.1f && shot.GetPixel(160, 120).B < 0.1f);

        // A blob shadow darkens the lit ground under its object.
        EngineObject.DestroyImmediate(red);
        EngineObject.DestroyImmediate(blue);
        cameraObject.Transform.Position = new Vector3(0, 12, 0);
        cameraObject.Transform.EulerAngles = new Vector3(90, 0, 0);
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Material.Lit(Color.White));
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        sun.AddComponent<Light>();
        var caster = new SceneObject("Caster");
        caster.Transform.Position = new Vector3(0, 0.3f, 0);
        caster.AddComponent<BlobShadow>().Size = new Vector2(4, 4);
        host.Engine.RunFrame();
        shot = Capture(host, dir, "shadow.png");
        var under = shot.GetPixel(160, 120);
        var open = shot.GetPixel(20, 20);
        Assert.True(open.R > 0.6f, $"open ground is lit: {open}");
        Assert.True(under.R < open.R * 0.7f, $"shadow {under} against ground {open}");

        // The white overlay lays white over the whole image.
        var overlay = cameraObject.AddComponent<Overlay>();
        host.Engine.RunFrame();
        shot = Capture(host, dir, "overlay.png");
        Assert.True(shot.GetPixel(160, 120).R > 0.97f && shot.GetPixel(20, 20).B > 0.97f);
        Assert.Same(overlay.Material, Graphics.LastBlitMaterial);

        // Once warm, drawing a frame (world, shadow, image effect) allocates nothing.
        var pass = host.Engine.GetSystem<WorldPass>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            pass.Render();
            Raylib_cs.Raylib.EndDrawing();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Each_fog_mode_covers_a_wall_as_much_as_the_settings_say_when_switched_between_frames()
    {
        using var host = OpenWorld("world-pass-fog", 160, 120, out var dir);
        RenderSettings.FogColor = Color.Black;
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 60f;
        RenderSettings.FogDensity = 0.03f;
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        // An unlit white wall whose face is 30 m ahead: the centre pixel is white times (1 - fog).
        const float distance = 30f;
        Box(new Vector3(0, 0, distance + 0.05f), new Vector3(40, 40, 0.1f), Material.Unlit(Color.White));
        var modes = new (bool fog, FogMode mode)[]
        {
            (true, FogMode.Linear), (true, FogMode.Exponential), (false, FogMode.Linear), (true, FogMode.ExponentialSquared), (true, FogMode.Linear),
        };
        for (int i = 0; i < modes.Length; i++)
        {
            RenderSettings.Fog = modes[i].fog;
            RenderSettings.FogMode = modes[i].mode;
            host.Engine.RunFrame();
            var pixel = Capture(host, dir, $"fog-{i}.png").GetPixel(80, 60);
            float expected = 1f - RenderSettings.FogFactor(distance);
            Assert.True(Math.Abs(pixel.R - expected) < 0.02f && Math.Abs(pixel.G - expected) < 0.02f,
                $"fog {(modes[i].fog ? modes[i].mode.ToString() : "off")}: the wall shows {pixel}, expected {expected:0.000}");
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Sky_fills_only_what_surfaces_leave_open_and_fog_hides_what_lies_beyond_it()
    {
        using var host = OpenWorld("world-pass-sky", 320, 240, out var dir);
        RenderSettings.SkyTopColor = new Color(0.1f, 0.2f, 0.8f);
        RenderSettings.SkyHorizonColor = new Color(0.8f, 0.85f, 0.9f);
        RenderSettings.SkyGroundColor = new Color(0.3f, 0.5f, 0.2f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = RenderSettings.SkyHorizonColor;
        RenderSettings.FogStartDistance = 50f;
        RenderSettings.FogEndDistance = 100f;

        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 1, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;

        // A lit white box straight ahead, under a sun shining along the view: its near face is lit.
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(20, 0, 0);
        sun.AddComponent<Light>();
        Box(new Vector3(0, 1, 0), Vector3.One * 3, Material.Lit(Color.Red));
        // Beyond the fog's end: not drawn at all.
        Box(new Vector3(0, 1, 200), Vector3.One * 4, Material.Unlit(Color.Green));
        // The ground, drawn after the box as a backdrop: the depth test still keeps the box in front.
        var ground = Box(new Vector3(0, -0.5f, 20), new Vector3(60, 1, 60), Material.Unlit(Color.Blue));
        ground.GetComponent<MeshRenderer>()!.IsBackdrop = true;
        host.Engine.RunFrame();
        var shot = Capture(host, dir, "sky.png");
        var under = shot.GetPixel(160, 230);
        Assert.True(under.B > 0.8f && under.R < 0.2f, $"the ground shows {under}");

        var box = shot.GetPixel(160, 120);
        Assert.True(box.R > 0.5f && box.G < 0.2f && box.B < 0.2f, $"the box shows {box}, not the sky behind it");
        // Near the top the sky is close to its top colour; the horizon row is close to the horizon colour.
        var top = shot.GetPixel(160, 5);
        var horizon = shot.GetPixel(20, 120);
        Assert.True(top.B > top.R + 0.3f, $"sky near the top {top}");
        Assert.True(Math.Abs(horizon.R - 0.8f) < 0.12f && Math.Abs(horizon.B - 0.9f) < 0.12f, $"sky at the horizon {horizon}");
        Assert.Equal(2, host.Engine.GetSystem<WorldPass>()!.DrawnLastFrame);
        Directory.Delete(dir, true);
    }
    [Fact]
    public void A_far_version_is_drawn_in_place_of_the_full_mesh_only_from_its_distance_on()
    {
        using var host = OpenWorld("world-pass-far", 320, 240, out var dir);
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;

        // Vertex colours tell the versions apart: red in full (12 triangles), green far (2 triangles).
        var full = new MeshBuilder();
        full.AddBox(Vector3.Zero, new Vector3(8, 8, 1), Color.Red);
        var simple = new MeshBuilder();
        simple.AddQuad(new Vector3(-4, -4, -0.5f), new Vector3(-4, 4, -0.5f), new Vector3(4, 4, -0.5f), new Vector3(4, -4, -0.5f), Color.Green);
        var piece = new SceneObject("Piece");
        var r = piece.AddComponent<MeshRenderer>();
        r.Mesh = full.ToMesh();
        r.FarMesh = simple.ToMesh();
        r.FarDistance = 30f;
        r.Material = Material.Unlit(Color.White);
        var pass = host.Engine.GetSystem<WorldPass>()!;

        // The box's near face is 0.5 m in front of its centre: the distance counts to the nearest point.
        foreach (var (z, farShown) in new[] { (-20f, false), (-30.4f, false), (-30.6f, true), (-60f, true) })
        {
            cameraObject.Transform.Position = new Vector3(0, 0, z);
            host.Engine.RunFrame();
            var c = Capture(host, dir, $"far{-z}.png").GetPixel(160, 120);
            Assert.True(farShown ? c.G > 0.8f && c.R < 0.2f : c.R > 0.8f && c.G < 0.2f, $"from {-z} m the piece shows {c}");
            Assert.Equal(farShown ? 2 : 12, pass.TrianglesLastFrame);
        }
        Directory.Delete(dir, true);
    }
}
