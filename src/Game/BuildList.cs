using System.Numerics;
using Platform.Audio;
using Platform.Rendering;
using Platform.Rendering.Cameras;
using Platform.Scene;

/// <summary>The scenes of the game by build index: 0 is the front end, the tracks follow.</summary>
public static class BuildList
{
    public static readonly IReadOnlyList<SceneDefinition> Scenes = new List<SceneDefinition>
    {
        new("FrontEnd", static _ => BuildShowcase()),
    }.Concat(TrackSceneBuilder.SceneDefinitions())
        .Append(Demo.ToolkitDemoScene.Definition)
        .ToList();

    // A small lit, fogged world with a slowly circling camera, shown until the front end's own scene lands.
    private static void BuildShowcase()
    {
        RenderSettings.Reset();
        var world = new SceneObject("Front End");

        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.5f, 0), new Vector3(1600, 1, 1600), new Color(0.36f, 0.56f, 0.3f));
        var path = new Vector3[48];
        for (int i = 0; i < path.Length; i++)
        {
            float a = i * MathF.Tau / path.Length;
            path[i] = new Vector3(MathF.Sin(a) * 34f, 0.02f, MathF.Cos(a) * 22f);
        }
        b.AddExtrusion(path, new[] { new Vector2(-4.5f, 0), new Vector2(4.5f, 0) }, new Color(0.3f, 0.3f, 0.33f), closedPath: true);
        var rng = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = 55f + (float)rng.NextDouble() * 140f;
            var p = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            b.AddCylinder(p, 0.35f, 0.3f, 2f, 6, new Color(0.45f, 0.3f, 0.18f));
            b.AddCylinder(p + new Vector3(0, 1.6f, 0), 2.2f, 0f, 5.5f, 8, new Color(0.2f, 0.45f + 0.15f * (float)rng.NextDouble(), 0.22f), smooth: false);
        }
        Add(world, "Scenery", b.ToMesh("Scenery"), Material.Lit(Color.White));

        Color[] colors = { new(0.9f, 0.2f, 0.15f), new(0.95f, 0.75f, 0.1f), new(0.2f, 0.5f, 0.95f), new(0.95f, 0.95f, 0.95f) };
        for (int i = 0; i < 4; i++)
        {
            var car = new MeshBuilder();
            car.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.6f, 4f), colors[i]);
            car.AddBox(new Vector3(0, 1.1f, -0.3f), new Vector3(1.5f, 0.5f, 2f), colors[i] * 0.8f);
            car.WithTransform(Matrix4x4.CreateRotationZ(MathF.PI / 2), w =>
            {
                foreach (var x in new[] { -0.95f, 0.95f })
                    foreach (var z in new[] { -1.3f, 1.3f })
                        w.AddCylinder(new Vector3(0.35f, -x - 0.15f, z), 0.35f, 0.35f, 0.3f, 12, new Color(0.1f, 0.1f, 0.1f));
            });
            float a = i * MathF.Tau / 4f + 0.3f;
            var go = Add(world, "Car " + i, car.ToMesh("Car"), Material.Lit(Color.White));
            go.Transform.Position = new Vector3(MathF.Sin(a) * 34f, 0.02f, MathF.Cos(a) * 22f);
            go.Transform.Rotation = MathUtil.LookRotation(new Vector3(MathF.Cos(a) * 34f, 0, -MathF.Sin(a) * 22f), Vector3.UnitY);
            go.AddComponent<BlobShadow>();
        }

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 150, 0);
        sun.AddComponent<Light>();

        var centre = new SceneObject("Orbit Centre");
        var rig = new SceneObject("Showcase Camera");
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.Follow = centre.Transform;
        vcam.Rig = new OrbitRig { Radius = 48f, Height = 16f, DegreesPerSecond = 6f, Angle = 20f };

        var music = new AudioSource { Clip = SoundSynth.MenuMusic(), Loop = true, Volume = 0.5f };
        new SceneObject("Music").AddComponent(music);

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CameraBrain>();
    }

    private static SceneObject Add(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }
}
