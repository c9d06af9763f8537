using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Low-poly scenery pieces, all added to one builder so a whole track's scenery draws as a few meshes.</summary>
public static class SceneryMeshes
{
    public static MeshBuilder Build(IReadOnlyList<SceneryItem> items, int seed)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed * 17 + 3);
        foreach (var item in items)
        {
            var place = Matrix4x4.CreateScale(item.Scale) * Matrix4x4.CreateRotationY(item.Yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(item.Position);
            float tint = 0.85f + (float)rng.NextDouble() * 0.3f;
            b.WithTransform(place, m => Add(m, item.Kind, tint));
        }
        return b;
    }

    private static Color C(byte r, byte g, byte b, float tint = 1f)
        => new(Math.Min(1f, r / 255f * tint), Math.Min(1f, g / 255f * tint), Math.Min(1f, b / 255f * tint));

    private static void Add(MeshBuilder m, SceneryKind kind, float tint)
    {
        switch (kind)
        {
            case SceneryKind.BroadleafTree:
                m.AddCylinder(Vector3.Zero, 0.28f, 0.2f, 2.6f, 6, C(102, 72, 46));
                m.AddSphere(new Vector3(0, 3.8f, 0), 2.1f, 4, 7, C(70, 130, 52, tint));
                m.AddSphere(new Vector3(0.9f, 3.2f, 0.4f), 1.4f, 3, 6, C(80, 142, 58, tint));
                break;
            case SceneryKind.Pine:
            case SceneryKind.SnowPine:
                {
                    bool snow = kind == SceneryKind.SnowPine;
                    m.AddCylinder(Vector3.Zero, 0.25f, 0.18f, 1.4f, 6, C(96, 66, 44));
                    var green = C(38, 92, 56, tint);
                    var top = snow ? C(236, 242, 248) : green;
                    m.AddCylinder(new Vector3(0, 1.1f, 0), 2.2f, 0.4f, 2.6f, 7, green, smooth: false);
                    m.AddCylinder(new Vector3(0, 2.9f, 0), 1.7f, 0.2f, 2.4f, 7, snow ? Mix(green, top) : green, smooth: false);
                    m.AddCylinder(new Vector3(0, 4.6f, 0), 1.1f, 0f, 2.2f, 7, top, smooth: false);
                    break;
                }
            case SceneryKind.Cactus:
                {
                    var g = C(70, 130, 70, tint);
                    m.AddCylinder(Vector3.Zero, 0.35f, 0.3f, 3.2f, 7, g);
                    m.AddCylinder(new Vector3(0.6f, 1.3f, 0), 0.22f, 0.2f, 1.4f, 6, g);
                    m.AddBox(new Vector3(0.35f, 1.35f, 0), new Vector3(0.6f, 0.3f, 0.3f), g);
                    m.AddCylinder(new Vector3(-0.55f, 1.8f, 0), 0.2f, 0.18f, 1.1f, 6, g);
                    m.AddBox(new Vector3(-0.3f, 1.85f, 0), new Vector3(0.5f, 0.28f, 0.28f), g);
                    break;
                }
            case SceneryKind.Palm:
                {
                    var trunk = C(140, 110, 70);
                    var leaf = C(60, 140, 60, tint);
                    m.AddCylinder(Vector3.Zero, 0.3f, 0.18f, 5.5f, 6, trunk);
                    for (int k = 0; k < 6; k++)
                    {
                        var q = Quaternion.CreateFromYawPitchRoll(k * MathF.Tau / 6f, 0.35f, 0f);
                        m.AddBox(new Vector3(0, 5.5f, 0) + Vector3.Transform(new Vector3(0, 0, 1.4f), q), new Vector3(0.7f, 0.08f, 2.8f), leaf, q);
                    }
                    break;
                }
            case SceneryKind.Bush:
                m.AddSphere(new Vector3(0, 0.6f, 0), 0.9f, 3, 6, C(74, 120, 56, tint));
                m.AddSphere(new Vector3(0.7f, 0.45f, 0.2f), 0.6f, 3, 6, C(84, 132, 60, tint));
                break;
            case SceneryKind.Rock:
                {
                    var grey = C(128, 122, 116, tint);
                    var q = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
                    m.AddBox(new Vector3(0, 0.7f, 0), new Vector3(2.6f, 1.6f, 2f), grey, q);
                    m.AddBox(new Vector3(1.1f, 0.4f, 0.7f), new Vector3(1.3f, 0.9f, 1.2f), C(112, 108, 102, tint), Quaternion.CreateFromYawPitchRoll(1.1f, -0.15f, 0.2f));
                    break;
                }
            case SceneryKind.House:
                {
                    var wall = C(232, 222, 200, tint);
                    var roof = C(170, 70, 50);
                    m.AddBox(new Vector3(0, 1.6f, 0), new Vector3(6f, 3.2f, 5f), wall);
                    // A gabled roof: two sloping slabs meeting at the ridge.
                    var left = Quaternion.CreateFromYawPitchRoll(0, 0, 0.55f);
                    var right = Quaternion.CreateFromYawPitchRoll(0, 0, -0.55f);
                    m.AddBox(new Vector3(-1.45f, 4.0f, 0), new Vector3(3.6f, 0.2f, 5.6f), roof, left);
                    m.AddBox(new Vector3(1.45f, 4.0f, 0), new Vector3(3.6f, 0.2f, 5.6f), roof, right);
                    m.AddBox(new Vector3(0, 1f, 2.52f), new Vector3(1f, 2f, 0.06f), C(110, 70, 40));
                    m.AddBox(new Vector3(-1.8f, 1.9f, 2.52f), new Vector3(1f, 0.9f, 0.06f), C(120, 170, 210));
                    m.AddBox(new Vector3(1.8f, 1.9f, 2.52f), new Vector3(1f, 0.9f, 0.06f), C(120, 170, 210));
                    break;
                }
            case SceneryKind.Grandstand:
                {
                    var concrete = C(190, 190, 196);
                    var seats = new[] { C(200, 50, 50), C(40, 90, 180), C(230, 200, 50) };
                    for (int row = 0; row < 6; row++)
                    {
                        m.AddBox(new Vector3(0, 0.4f + row * 0.7f, -row * 1.0f), new Vector3(24f, 0.8f + row * 1.4f, 1.0f), concrete);
                        m.AddBox(new Vector3(0, 0.85f + row * 1.4f, -row * 1.0f + 0.2f), new Vector3(23f, 0.25f, 0.5f), seats[row % 3]);
                    }
                    for (int post = -1; post <= 1; post++) m.AddBox(new Vector3(post * 11.5f, 4.5f, -5.2f), new Vector3(0.3f, 9f, 0.3f), C(90, 90, 96));
                    m.AddBox(new Vector3(0, 9.1f, -2.8f), new Vector3(25f, 0.25f, 6.5f), C(230, 230, 235), Quaternion.CreateFromYawPitchRoll(0, -0.12f, 0));
                    break;
                }
        }
    }

    private static Color Mix(Color a, Color b) => new((a.R + b.R) * 0.5f, (a.G + b.G) * 0.5f, (a.B + b.B) * 0.5f);
}
