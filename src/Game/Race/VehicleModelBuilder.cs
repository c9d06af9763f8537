/*
 * Turns a VehicleDesign into a tree of scene objects: a root named after the design, a body child
 * and four wheel children, all drawn with one material. Build gets the meshes from MeshesFor,
 * which returns a stored set or has BodyMesh, WheelMesh and FarWheelMesh assemble one from boxes,
 * cylinders and discs. Colours are given to the pieces of the meshes, so cars of different paint
 * can share the white material. The mesh store and the material are static and outlive the single
 * car.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>
/// Builds the visible model of a vehicle design: one body mesh in the design's style and colours and
/// four wheels named <see cref="VehicleModels.WheelNames"/>. The model's origin is on the ground under
/// the middle of the car, +Z forward. Meshes are made once per design and shared by every copy.
/// </summary>
internal static class VehicleModelBuilder
{
    /// <summary>
    /// The key is the design's name alone, so names must be unique: a second design under a used
    /// name gets the first one's shape and colours. Reads and writes happen under a lock on this
    /// dictionary.
    /// </summary>
    private static readonly Dictionary<string, (Mesh body, Mesh wheel, Mesh farWheel)> s_meshes = new();

    /// <summary>
    /// From how far (metres) a wheel draws its plain version: a wheel there is a dozen pixels across,
    /// where eight sides and flat hub discs look the same as twelve sides and a hub, and the cars' wheels
    /// otherwise make a tenth of the triangles of a busy view.
    /// </summary>
    public const float WheelFarDistance = 35f;
    private static Material? s_material;

    /// <summary>
    /// Scene objects are new on every call, but their meshes are shared, so editing a mesh through
    /// one car changes every car that uses it.
    /// </summary>
    public static SceneObject Build(VehicleDesign d)
    {
        var (body, wheel, farWheel) = MeshesFor(d);
        var material = SharedMaterial();
        var root = new SceneObject(d.Name);
        var bodyObject = new SceneObject("Body");
        bodyObject.Transform.SetParent(root.Transform, false);
        var r = bodyObject.AddComponent<MeshRenderer>();
        r.Mesh = body;
        r.Material = material;
        // The index ties name to place: 0 is front left, 1 front right, 2 rear left, 3 rear right.
        // WheelNames must keep that order. The body needs no offset because BodyMesh builds its
        // heights from the ground up, while wheel meshes are centred on their own origin.
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(VehicleModels.WheelNames[i]);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = WheelPosition(d, i);
            var wr = w.AddComponent<MeshRenderer>();
            wr.Mesh = wheel;
            wr.FarMesh = farWheel;
            wr.FarDistance = WheelFarDistance;
            wr.Material = material;
        }
        return root;
    }

    /// <summary>Wheel centre in the model's frame: front pair first, left before right.</summary>
    public static Vector3 WheelPosition(VehicleDesign d, int i)
    {
        // Even indices go left and the first two go forward. With Track 1.6 and WheelBase 2.6,
        // index 1 gives x 0.8, z 1.3 and index 2 gives x -0.8, z -1.3. A height of one wheel
        // radius rests the tyre on y = 0.
        float x = (i % 2 == 0 ? -0.5f : 0.5f) * d.Track;
        float z = (i < 2 ? 0.5f : -0.5f) * d.WheelBase;
        return new Vector3(x, d.WheelRadius, z);
    }

    private static Material SharedMaterial() => s_material ??= Material.Lit(Color.White, "Vehicle");

    private static (Mesh body, Mesh wheel, Mesh farWheel) MeshesFor(VehicleDesign d)
    {
        // The lock spans both lookup and building, so two threads asking for the same design
        // cannot both build it.
        lock (s_meshes)
        {
            // One destroyed mesh is enough to discard the stored set: all three are made again and
            // replace the entry, so a caller never receives a mix of live and dead meshes.
            if (s_meshes.TryGetValue(d.Name, out var cached) && cached.body.IsAlive && cached.wheel.IsAlive && cached.farWheel.IsAlive) return cached;
            var made = (BodyMesh(d), WheelMesh(d), FarWheelMesh(d));
            s_meshes[d.Name] = made;
            return made;
        }
    }

    private static Mesh WheelMesh(VehicleDesign d)
    {
        var b = new MeshBuilder();
        float width = WheelWidth(d);
        // The tyre is built from y = 0 to y = width, then turned and shifted to be centred on the
        // axle. At width 0.3, y 0 lands at x 0.15 and y 0.3 at x -0.15, which lets one mesh serve
        // both sides of the car.
        b.WithTransform(OntoAxle(width), m =>
        {
            m.AddCylinder(Vector3.Zero, d.WheelRadius, d.WheelRadius, width, 12, TyreColour, smooth: false);
            // Starting 0.01 below the tyre and being 0.02 longer, the hub stands 0.01 proud of
            // both faces and stays visible instead of lying in the same plane.
            m.AddCylinder(new Vector3(0, -0.01f, 0), d.WheelRadius * 0.55f, d.WheelRadius * 0.55f, width + 0.02f, 8, HubColour, smooth: false);
        });
        return b.ToMesh(d.Name + " Wheel");
    }

    /// <summary>
    /// Both wheel versions take their width from here, so a tyre keeps its width when the far mesh
    /// replaces the near one.
    /// </summary>
    private static float WheelWidth(VehicleDesign d) => d.Style == BodyStyle.OpenWheeler ? 0.42f : 0.3f;

    private static readonly Color TyreColour = new(0.1f, 0.1f, 0.11f), HubColour = new(0.72f, 0.72f, 0.75f);

    // Cylinders stand along +Y; this turns a wheel's onto the axle (X), its inner face at the mount.
    private static Matrix4x4 OntoAxle(float width) => Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(width * 0.5f, 0, 0);

    /// <summary>The wheel seen from afar: the same tyre with eight sides, the hub as a flat disc on each face.</summary>
    private static Mesh FarWheelMesh(VehicleDesign d)
    {
        var b = new MeshBuilder();
        float width = WheelWidth(d);
        b.WithTransform(OntoAxle(width), m =>
        {
            m.AddCylinder(Vector3.Zero, d.WheelRadius, d.WheelRadius, width, 8, TyreColour, smooth: false);
            // The discs lie where the near hub's ends are, at width + 0.01 and -0.01, and each
            // faces outward from the tyre.
            m.AddDisc(new Vector3(0, width + 0.01f, 0), d.WheelRadius * 0.55f, 6, HubColour, HubColour, facingUp: true);
            m.AddDisc(new Vector3(0, -0.01f, 0), d.WheelRadius * 0.55f, 6, HubColour, HubColour, facingUp: false);
        });
        return b.ToMesh(d.Name + " Wheel (far)");
    }

    /// <summary>
    /// Pieces are placed in the root's frame; AddBox takes a centre and a full size. The switch has
    /// no default, so a new BodyStyle needs its own case or its body mesh stays empty.
    /// </summary>
    private static Mesh BodyMesh(VehicleDesign d)
    {
        var b = new MeshBuilder();
        var s = d.BodySize;
        // The base height for every style, a quarter radius below the wheel centres: a 0.36 wheel
        // gives 0.27.
        float floor = d.WheelRadius * 0.75f;
        var paint = d.Paint;
        var trim = d.Trim;
        var glass = d.Glass;
        var lamp = new Color(1f, 0.96f, 0.8f);
        var tail = new Color(0.85f, 0.1f, 0.1f);
        switch (d.Style)
        {
            case BodyStyle.Hatchback:
                {
                    // Shares of the height stack up: with BodySize.Y 1.4 the lower body is 0.77
                    // tall, the glass runs from there to 1.386 above the floor, and the roof slab
                    // is centred at 1.414, just overlapping the glass.
                    float lower = s.Y * 0.55f;
                    b.AddBox(new Vector3(0, floor + lower / 2, 0), new Vector3(s.X, lower, s.Z), paint);
                    b.AddBox(new Vector3(0, floor + lower + s.Y * 0.22f, -s.Z * 0.1f), new Vector3(s.X * 0.86f, s.Y * 0.44f, s.Z * 0.55f), glass);
                    b.AddBox(new Vector3(0, floor + lower + s.Y * 0.46f, -s.Z * 0.12f), new Vector3(s.X * 0.88f, 0.06f, s.Z * 0.5f), paint);
                    AddBumpers(b, d, floor, trim);
                    AddLights(b, d, floor + lower * 0.7f, lamp, tail);
                    break;
                }
            case BodyStyle.Pickup:
                {
                    float lower = s.Y * 0.55f;
                    b.AddBox(new Vector3(0, floor + lower / 2, 0), new Vector3(s.X, lower, s.Z), paint);
                    b.AddBox(new Vector3(0, floor + lower + s.Y * 0.25f, s.Z * 0.08f), new Vector3(s.X * 0.9f, s.Y * 0.5f, s.Z * 0.32f), glass);
                    b.AddBox(new Vector3(0, floor + lower + s.Y * 0.52f, s.Z * 0.08f), new Vector3(s.X * 0.92f, 0.07f, s.Z * 0.3f), paint);
                    // The load bed: side walls and a tailgate.
                    float bedZ = -s.Z * 0.28f;
                    // The walls run from -0.49 to -0.07 of the length and the cab's back is at
                    // -0.08, so they meet the cab without a gap.
                    for (int side = -1; side <= 1; side += 2)
                        b.AddBox(new Vector3(side * s.X * 0.46f, floor + lower + 0.15f, bedZ), new Vector3(0.1f, 0.3f, s.Z * 0.42f), paint);
                    b.AddBox(new Vector3(0, floor + lower + 0.15f, -s.Z * 0.49f), new Vector3(s.X, 0.3f, 0.1f), paint);
                    b.AddBox(new Vector3(0, floor + lower + 0.02f, bedZ), new Vector3(s.X * 0.85f, 0.04f, s.Z * 0.4f), new Color(0.2f, 0.2f, 0.22f));
                    AddBumpers(b, d, floor, trim);
                    AddLights(b, d, floor + lower * 0.7f, lamp, tail);
                    break;
                }
            case BodyStyle.Coupe:
                {
                    float lower = s.Y * 0.6f;
                    b.AddBox(new Vector3(0, floor + lower / 2, 0), new Vector3(s.X, lower, s.Z), paint);
                    // A negative pitch lifts the front of the glass and lowers its rear by about 7
                    // degrees, so the roofline falls towards the tail.
                    var rake = Quaternion.CreateFromYawPitchRoll(0, -0.12f, 0);
                    b.AddBox(new Vector3(0, floor + lower + s.Y * 0.2f, -s.Z * 0.08f), new Vector3(s.X * 0.8f, s.Y * 0.42f, s.Z * 0.42f), glass, rake);
                    b.AddBox(new Vector3(0, floor + lower + s.Y * 0.42f, -s.Z * 0.1f), new Vector3(s.X * 0.78f, 0.05f, s.Z * 0.3f), paint);
                    // Rear wing on two struts.
                    b.AddBox(new Vector3(0, floor + lower + 0.35f, -s.Z * 0.46f), new Vector3(s.X * 0.95f, 0.05f, 0.35f), trim);
                    // Each strut starts on top of the lower body and ends 0.34 above it, inside
                    // the wing, whose underside is at 0.325.
                    for (int side = -1; side <= 1; side += 2)
                        b.AddBox(new Vector3(side * s.X * 0.3f, floor + lower + 0.17f, -s.Z * 0.46f), new Vector3(0.06f, 0.34f, 0.1f), trim);
                    b.AddBox(new Vector3(0, floor + 0.05f, s.Z * 0.5f), new Vector3(s.X * 0.9f, 0.08f, 0.25f), trim);
                    AddLights(b, d, floor + lower * 0.7f, lamp, tail);
                    break;
                }
            // Heights here are fixed metres, so BodySize.Y has no effect. With no windows, the
            // design's glass colour serves as the accent.
            case BodyStyle.OpenWheeler:
                {
                    // Narrow tub with a pointed nose, sidepods, cockpit, wings front and back.
                    b.AddBox(new Vector3(0, floor + 0.25f, -0.2f), new Vector3(0.75f, 0.45f, s.Z * 0.6f), paint);
                    // The nose: a cone laid forward (cylinders stand along +Y).
                    b.WithTransform(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, floor + 0.25f, s.Z * 0.1f),
                        m => m.AddCylinder(Vector3.Zero, 0.3f, 0.1f, s.Z * 0.4f, 6, paint, smooth: false));
                    // The sidepods reach from x 0.375 to 0.725, starting exactly at the side of
                    // the 0.75 wide tub.
                    for (int side = -1; side <= 1; side += 2)
                        b.AddBox(new Vector3(side * 0.55f, floor + 0.2f, -0.45f), new Vector3(0.35f, 0.35f, 1.5f), paint);
                    b.AddBox(new Vector3(0, floor + 0.52f, -0.15f), new Vector3(0.45f, 0.12f, 0.7f), new Color(0.1f, 0.1f, 0.12f));
                    b.AddBox(new Vector3(0, floor + 0.72f, -0.75f), new Vector3(0.3f, 0.4f, 0.5f), trim);
                    b.AddBox(new Vector3(0, floor + 0.02f, s.Z * 0.47f), new Vector3(s.X * 1.2f, 0.06f, 0.45f), trim);
                    b.AddBox(new Vector3(0, floor + 0.85f, -s.Z * 0.47f), new Vector3(s.X * 0.95f, 0.06f, 0.45f), trim);
                    for (int side = -1; side <= 1; side += 2)
                        b.AddBox(new Vector3(side * s.X * 0.45f, floor + 0.5f, -s.Z * 0.47f), new Vector3(0.05f, 0.7f, 0.5f), paint);
                    // A stripe along the tub in the accent colour.
                    b.AddBox(new Vector3(0, floor + 0.49f, 0.3f), new Vector3(0.2f, 0.02f, s.Z * 0.4f), glass);
                    break;
                }
            case BodyStyle.Buggy:
                {
                    b.AddBox(new Vector3(0, floor + 0.25f, 0), new Vector3(s.X * 0.8f, 0.4f, s.Z * 0.75f), paint);
                    // The positive pitch tips this box's front downward, giving a sloping nose.
                    b.AddBox(new Vector3(0, floor + 0.45f, s.Z * 0.3f), new Vector3(s.X * 0.7f, 0.25f, s.Z * 0.35f), paint, Quaternion.CreateFromYawPitchRoll(0, 0.2f, 0));
                    b.AddBox(new Vector3(0, floor + 0.55f, -0.1f), new Vector3(0.6f, 0.25f, 0.6f), new Color(0.15f, 0.15f, 0.15f));
                    // Roll cage: four posts and a frame on top.
                    float top = floor + 1.45f;
                    for (int side = -1; side <= 1; side += 2)
                    {
                        // Posts start at the tub's top, floor + 0.45, and are 1.0 long.
                        b.AddBox(new Vector3(side * 0.65f, (floor + 0.45f + top) / 2, 0.45f), new Vector3(0.07f, top - floor - 0.45f, 0.07f), trim);
                        b.AddBox(new Vector3(side * 0.65f, (floor + 0.45f + top) / 2, -0.6f), new Vector3(0.07f, top - floor - 0.45f, 0.07f), trim);
                        // Centred between the posts at 0.45 and -0.6; the length is their 1.05
                        // spacing plus one 0.07 post thickness. Moving a post means changing this
                        // too.
                        b.AddBox(new Vector3(side * 0.65f, top, -0.075f), new Vector3(0.07f, 0.07f, 1.12f), trim);
                    }
                    // The width is twice 0.65 plus 0.07, reaching the posts' outer faces.
                    b.AddBox(new Vector3(0, top, 0.45f), new Vector3(1.37f, 0.07f, 0.07f), trim);
                    b.AddBox(new Vector3(0, top, -0.6f), new Vector3(1.37f, 0.07f, 0.07f), trim);
                    b.AddBox(new Vector3(0, floor + 0.3f, -s.Z * 0.42f), new Vector3(s.X * 0.6f, 0.35f, 0.35f), new Color(0.3f, 0.3f, 0.32f));
                    AddLights(b, d, floor + 0.45f, lamp, tail);
                    break;
                }
        }
        return b.ToMesh(d.Name + " Body");
    }

    private static void AddBumpers(MeshBuilder b, VehicleDesign d, float floor, Color trim)
    {
        var s = d.BodySize;
        // Centred 0.05 beyond the body's end and 0.15 deep, the bumper sinks 0.025 into the body,
        // leaving no gap.
        b.AddBox(new Vector3(0, floor + 0.1f, s.Z * 0.5f + 0.05f), new Vector3(s.X * 1.02f, 0.2f, 0.15f), trim);
        b.AddBox(new Vector3(0, floor + 0.1f, -s.Z * 0.5f - 0.05f), new Vector3(s.X * 1.02f, 0.2f, 0.15f), trim);
    }

    private static void AddLights(MeshBuilder b, VehicleDesign d, float height, Color lamp, Color tail)
    {
        var s = d.BodySize;
        for (int side = -1; side <= 1; side += 2)
        {
            // The height is the lamp's centre. Each lamp is sunk 0.01 into the end plane at half
            // of BodySize.Z and shows 0.03 of its depth.
            b.AddBox(new Vector3(side * s.X * 0.35f, height, s.Z * 0.5f + 0.01f), new Vector3(s.X * 0.2f, 0.1f, 0.04f), lamp);
            b.AddBox(new Vector3(side * s.X * 0.38f, height, -s.Z * 0.5f - 0.01f), new Vector3(s.X * 0.18f, 0.1f, 0.04f), tail);
        }
    }
}
