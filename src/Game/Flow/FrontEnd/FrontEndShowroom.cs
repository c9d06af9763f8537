using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>
/// The 3D backdrop of the front end: a paddock beside the track at golden hour. A turning stand in the
/// middle holds the car on show; around it a kerb-topped low wall, tyre stacks and cones; beyond the
/// wall the road with its kerbs, a grandstand, flags and trees fading into the haze.
/// </summary>
public static class FrontEndShowroom
{
    private static readonly Color Asphalt = Color.FromBytes(58, 60, 68);
    private static readonly Color Concrete = Color.FromBytes(150, 148, 142);
    private static readonly Color StandDark = Color.FromBytes(34, 38, 48);
    private static readonly Color StandTop = Color.FromBytes(70, 76, 92);
    private static readonly Color KerbRed = Color.FromBytes(210, 40, 36);
    private static readonly Color KerbWhite = Color.FromBytes(235, 235, 235);
    private static readonly Color Grass = Color.FromBytes(86, 128, 62);
    private static readonly Color TyreBlack = Color.FromBytes(26, 26, 28);
    private static readonly Color Cone = Color.FromBytes(255, 120, 20);

    /// <summary>Builds the backdrop, the camera's light and the stand; returns the stand's turning plate (the vehicle container).</summary>
    public static Transform Build()
    {
        var root = new SceneObject("Showroom");

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(28f, 215f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.9f, 0.76f);
        light.Intensity = 1.15f;

        var b = new MeshBuilder();
        Ground(b);
        Wall(b);
        Road(b);
        Grandstand(b);
        Props(b);
        Trees(b, new Random(11));
        AddMeshes(root, "Scenery", b, Material.Lit(Color.White, "Scenery"));

        var glow = new MeshBuilder();
        Lights(glow);
        AddMeshes(root, "Light Strips", glow, Material.Unlit(Color.White, "Glow"));

        // The stand: a fixed base and a plate that turns with the car on it.
        var standBase = new MeshBuilder();
        standBase.AddCylinder(new Vector3(0, 0, 0), 3.35f, 3.25f, 0.22f, 48, StandDark);
        standBase.AddCylinder(new Vector3(0, 0.2f, 0), 3.3f, 3.3f, 0.05f, 48, MenuStyle.Accent);
        AddMeshes(root, "Stand Base", standBase, Material.Lit(Color.White, "Stand"));

        var plateObject = new SceneObject("Turntable");
        plateObject.Transform.SetParent(root.Transform, false);
        plateObject.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        var plate = new MeshBuilder();
        plate.AddCylinder(Vector3.Zero, 3.05f, 3.05f, 0.06f, 48, StandTop);
        for (int i = 0; i < 12; i++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.Tau / 12f);
            plate.AddBox(Vector3.Transform(new Vector3(0, 0.065f, 2.6f), rot), new Vector3(0.16f, 0.012f, 0.7f), new Color(1, 1, 1, 1) * 0.55f, rot);
        }
        var plateRenderer = plateObject.AddComponent<MeshRenderer>();
        plateRenderer.Mesh = plate.ToMesh("Turntable");
        plateRenderer.Material = Material.Lit(Color.White, "Turntable");
        plateObject.AddComponent<Turntable>();

        var container = new SceneObject("Vehicle Stand");
        container.Transform.SetParent(plateObject.Transform, false);
        container.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        return container.Transform;
    }

    private static void AddMeshes(SceneObject parent, string name, MeshBuilder b, Material material)
    {
        var meshes = b.ToMeshes(name);
        for (int i = 0; i < meshes.Count; i++)
        {
            var go = new SceneObject(meshes.Count == 1 ? name : name + " " + i);
            go.Transform.SetParent(parent.Transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.Material = material;
        }
    }

    private static void Ground(MeshBuilder b)
    {
        b.AddBox(new Vector3(0, -0.5f, 0), new Vector3(900, 1, 900), Grass);
        b.AddBox(new Vector3(0, -0.48f, 4), new Vector3(60, 1, 34), Asphalt);
        b.AddDisc(new Vector3(0, 0.03f, 0), 9f, 64, Concrete, Concrete * 0.82f);
        // Painted bay lines on the paddock's asphalt.
        for (int i = -3; i <= 3; i++)
        {
            if (i == 0) continue;
            b.AddBox(new Vector3(i * 6.5f, 0.03f, -7f), new Vector3(0.18f, 0.01f, 5f), KerbWhite * 0.9f);
        }
    }

    /// <summary>A low wall in an arc behind the stand, kerb stripes on top.</summary>
    private static void Wall(MeshBuilder b)
    {
        const int segments = 22;
        const float radius = 15f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = -1.25f + 2.5f * i / segments;
            float a1 = -1.25f + 2.5f * (i + 1) / segments;
            float am = (a0 + a1) * 0.5f;
            var centre = new Vector3(MathF.Sin(am) * radius, 0.6f, MathF.Cos(am) * radius);
            float length = 2f * radius * MathF.Sin((a1 - a0) * 0.5f) + 0.05f;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, am);
            b.AddBox(centre, new Vector3(length, 1.2f, 0.5f), Concrete * 0.9f, rot);
            b.AddBox(centre + new Vector3(0, 0.65f, 0), new Vector3(length, 0.1f, 0.56f), i % 2 == 0 ? KerbRed : KerbWhite, rot);
        }
    }

    /// <summary>The track beyond the wall: a straight with red and white kerbs on both sides.</summary>
    private static void Road(MeshBuilder b)
    {
        const float z = 26f;
        b.AddBox(new Vector3(0, 0.01f, z), new Vector3(600, 0.04f, 14), Asphalt * 0.9f);
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = -60; i < 60; i++)
            {
                b.AddBox(new Vector3(i * 2.5f + 1.25f, 0.04f, z + side * 7.6f), new Vector3(2.5f, 0.08f, 1.2f), (i & 1) == 0 ? KerbRed : KerbWhite);
            }
        }
        for (int i = -30; i < 30; i++) b.AddBox(new Vector3(i * 10f, 0.035f, z), new Vector3(4f, 0.01f, 0.25f), KerbWhite * 0.95f);
    }

    private static void Grandstand(MeshBuilder b)
    {
        const float z = 42f;
        var seats = new[] { Color.FromBytes(40, 90, 170), Color.FromBytes(60, 110, 190), Color.FromBytes(240, 240, 240) };
        for (int step = 0; step < 7; step++)
        {
            b.AddBox(new Vector3(0, 0.5f + step * 0.8f, z + step * 1.1f), new Vector3(70, 1f + step * 0.0f, 1.1f), seats[step % 3]);
            b.AddBox(new Vector3(0, step * 0.4f, z + step * 1.1f), new Vector3(70, step * 0.8f + 0.1f, 1.1f), Concrete * 0.7f);
        }
        // Roof on columns.
        b.AddBox(new Vector3(0, 9.2f, z + 4f), new Vector3(74, 0.35f, 10f), Color.FromBytes(230, 232, 236));
        for (int i = -3; i <= 3; i++) b.AddBox(new Vector3(i * 11.5f, 4.6f, z + 8.2f), new Vector3(0.4f, 9.2f, 0.4f), Concrete * 0.6f);
        // Sponsor boards along the front.
        for (int i = -5; i <= 5; i++)
        {
            var c = (i & 1) == 0 ? MenuStyle.Accent : Color.FromBytes(30, 36, 60);
            b.AddBox(new Vector3(i * 6.4f, 0.6f, z - 1.4f), new Vector3(6.2f, 1.2f, 0.2f), c);
        }
    }

    private static void Props(MeshBuilder b)
    {
        // Tyre stacks.
        Span<Vector3> stacks = stackalloc Vector3[] { new(-7.2f, 0, 3.5f), new(7.4f, 0, 3f), new(-9.5f, 0, -1.5f), new(9.8f, 0, -2f), new(-5.5f, 0, 8.5f), new(6f, 0, 9f) };
        for (int s = 0; s < stacks.Length; s++)
        {
            int height = 3 + (s % 3);
            for (int k = 0; k < height; k++)
            {
                b.AddCylinder(stacks[s] + new Vector3(0, k * 0.3f, 0), 0.45f, 0.45f, 0.28f, 16, k == height - 1 && s % 2 == 0 ? KerbWhite : TyreBlack);
            }
        }
        // Cones along the front of the paddock.
        for (int i = -4; i <= 4; i++)
        {
            if (i == 0) continue;
            var p = new Vector3(i * 2.2f, 0.03f, -5.4f - MathF.Abs(i) * 0.15f);
            b.AddBox(p + new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.06f, 0.5f), Cone * 0.8f);
            b.AddCylinder(p + new Vector3(0, 0.06f, 0), 0.2f, 0.03f, 0.62f, 10, Cone);
            b.AddCylinder(p + new Vector3(0, 0.3f, 0), 0.125f, 0.1f, 0.1f, 10, KerbWhite, caps: false);
        }
        // Flag poles with flags over the wall.
        for (int i = -2; i <= 2; i++)
        {
            float a = i * 0.42f;
            var p = new Vector3(MathF.Sin(a) * 17f, 0, MathF.Cos(a) * 17f);
            b.AddCylinder(p, 0.06f, 0.05f, 7f, 8, Concrete);
            var flag = i % 2 == 0 ? MenuStyle.Accent : Color.FromBytes(40, 90, 170);
            b.AddBox(p + new Vector3(0.8f, 6.3f, 0), new Vector3(1.6f, 1f, 0.04f), flag);
        }
    }

    private static void Trees(MeshBuilder b, Random rng)
    {
        for (int i = 0; i < 70; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * 160f;
            float z = 58f + (float)rng.NextDouble() * 110f;
            if (i % 3 == 0) { z = -20f - (float)rng.NextDouble() * 80f; x = (rng.Next(2) * 2 - 1) * (35f + (float)rng.NextDouble() * 100f); }
            var p = new Vector3(x, 0, z);
            float h = 5f + (float)rng.NextDouble() * 5f;
            b.AddCylinder(p, 0.4f, 0.3f, h * 0.3f, 6, Color.FromBytes(110, 76, 48));
            var leaf = new Color(0.2f, 0.38f + 0.18f * (float)rng.NextDouble(), 0.18f);
            b.AddCylinder(p + new Vector3(0, h * 0.25f, 0), h * 0.32f, 0f, h, 8, leaf, smooth: false);
        }
    }

    /// <summary>Bright strips that read as lamps: along the wall top and over the grandstand.</summary>
    private static void Lights(MeshBuilder b)
    {
        var warm = Color.FromBytes(255, 236, 190);
        for (int i = -3; i <= 3; i++) b.AddBox(new Vector3(i * 10f, 8.95f, 44f), new Vector3(6f, 0.12f, 0.5f), warm);
        for (int i = 0; i < 32; i++)
        {
            float a = -1.5f + 3f * i / 31f;
            var p = new Vector3(MathF.Sin(a) * 3.36f, 0.26f, MathF.Cos(a) * 3.36f);
            b.AddBox(p, new Vector3(0.12f, 0.03f, 0.12f), warm);
        }
    }
}
