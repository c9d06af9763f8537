using System.Numerics;
using Platform.App;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Vehicles;

/// <summary>The parts of a car put in a track scene.</summary>
public sealed class RaceCar
{
    public required SceneObject Root { get; init; }
    public required VehicleController Controller { get; init; }
    public required PlayerData Progress { get; init; }
    public required WheelCollider[] Wheels { get; init; }
    public required Transform Visuals { get; init; }
    public required VehicleDesign Design { get; init; }
    public VehicleAIDriver? Driver { get; init; }
    public VehicleStandardInput? Input { get; init; }
    public VehicleNitro? Nitro { get; init; }
    public PlayerNitro? PlayerNitro { get; init; }
    public PlayerRespawn? PlayerRespawn { get; init; }
    public RespawnController? RespawnController { get; init; }
}

/// <summary>
/// Builds race cars: a rigid body with a box collider and four ray-cast wheels, the vehicle controller
/// tuned from the vehicle's design, progress tracking, respawn, and the model under "Visuals". The
/// player's car takes the input, nitro and respawn behaviours; computer cars a driver. Controllers and
/// drivers start switched off: the race switches them on at the start.
/// </summary>
public static class CarFactory
{
    /// <summary>Off-ground or standing time before a car is put back, seconds.</summary>
    public const float RespawnTime = 3f;

    /// <summary>Movement per physics step below which a computer car counts as standing still (0.5 m/s).</summary>
    public const float MinMovement = 0.01f;

    private static Mesh? s_flameMesh;
    private static Material? s_flameMaterial;

    /// <summary>A flame cone pointing back from the exhaust, with a bright ring at its root.</summary>
    private static Mesh FlameMesh()
    {
        if (s_flameMesh is { IsAlive: true }) return s_flameMesh;
        var b = new MeshBuilder();
        // Cylinders stand along +Y; lay them backwards along −Z.
        b.WithTransform(Matrix4x4.CreateRotationX(-MathF.PI / 2f), m =>
        {
            m.AddCylinder(System.Numerics.Vector3.Zero, 0.13f, 0f, 0.75f, 7, new Color(1f, 0.6f, 0.12f), smooth: false);
            m.AddCylinder(new System.Numerics.Vector3(0f, -0.01f, 0f), 0.15f, 0.15f, 0.05f, 7, new Color(1f, 0.95f, 0.55f), smooth: false);
        });
        return s_flameMesh = b.ToMesh("Nitro Flame");
    }

    public static RaceCar Build(string name, VehicleDesign design, Pose slot, bool isPlayer, bool autopilot,
        WaypointCircuit circuit, int index, float roadHalfWidth)
    {
        var root = new SceneObject(name);
        root.Transform.SetPositionAndRotation(slot.Position + new Vector3(0f, 0.25f, 0f), slot.Rotation);

        var settings = design.ToSettings();
        var body = root.AddComponent<Rigidbody>();
        body.Mass = settings.Mass;
        var box = root.AddComponent<BoxCollider>();
        float floor = design.WheelRadius * 0.75f;
        float height = design.Style == BodyStyle.OpenWheeler ? 0.6f : design.BodySize.Y;
        box.Size = new Vector3(design.BodySize.X, height, design.BodySize.Z);
        box.Center = new Vector3(0f, floor + height * 0.5f, 0f);

        var wheels = new WheelCollider[4];
        float mount = design.WheelRadius + settings.SuspensionDistance * (1f - settings.SuspensionTarget);
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(VehicleModels.WheelNames[i] + " Collider");
            w.Transform.SetParent(root.Transform, false);
            var p = VehicleModelBuilder.WheelPosition(design, i);
            w.Transform.LocalPosition = new Vector3(p.X, mount, p.Z);
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Radius = design.WheelRadius;
        }

        var controller = root.AddComponent<VehicleController>();
        controller.Settings = settings;
        controller.Enabled = false;

        var nitro = root.AddComponent<VehicleNitro>();
        nitro.BoostAcceleration = design.NitroAcceleration;

        var progress = root.AddComponent<PlayerData>();
        progress.isPlayer = isPlayer;

        var visuals = new SceneObject("Visuals");
        visuals.Transform.SetParent(root.Transform, false);
        if (isPlayer)
        {
            visuals.AddComponent<CarVisuals>()._visualsContainer = visuals.Transform;
        }
        else
        {
            var template = Resources.Load<Template>("Vehicles/" + design.Name);
            if (template != null)
            {
                var model = SceneObject.Instantiate(template, visuals.Transform);
                model.Name = design.Name;
            }
        }
        var wheelVisuals = root.AddComponent<WheelVisuals>();
        wheelVisuals.wheels = wheels;
        wheelVisuals.visualsRoot = visuals.Transform;

        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(design.BodySize.X * 1.2f, design.BodySize.Z * 1.1f);

        VehicleAIDriver? driver = null;
        if (!isPlayer || autopilot)
        {
            driver = root.AddComponent<VehicleAIDriver>();
            driver.Circuit = circuit;
            driver.Controller = controller;
            // Each computer driver takes its own line and pace, so the field spreads out; the player's
            // autopilot always drives at the middle level, whatever the opponents' difficulty.
            int seed = GameRandom.Range(0, int.MaxValue);
            if (isPlayer) DriverSkill.Normal.Apply(driver, -1, seed);
            else
            {
                var pacer = root.AddComponent<DriverPacer>();
                pacer.driver = driver;
                pacer.progress = progress;
                pacer.slot = index;
                pacer.seed = seed;
                pacer.Use(Difficulty.SkillFor(Difficulty.Current));
            }
            driver.LateralOffset = ((index % 3) - 1) * 1.5f;
            driver.RoadHalfWidth = roadHalfWidth;
            driver.Enabled = false;
        }

        VehicleStandardInput? input = null;
        PlayerNitro? playerNitro = null;
        PlayerRespawn? playerRespawn = null;
        if (isPlayer)
        {
            input = root.AddComponent<VehicleStandardInput>();
            input.target = controller;
            playerNitro = root.AddComponent<PlayerNitro>();
            playerNitro._vehicleNitro = nitro;
            playerRespawn = root.AddComponent<PlayerRespawn>();
            playerRespawn._rigidBody = body;
            playerRespawn._maxTimeBeforeRespawn = RespawnTime;
            playerRespawn.m_WheelColliders = wheels;

            var flame = new SceneObject("Nitro Flame");
            flame.Transform.SetParent(root.Transform, false);
            flame.Transform.LocalPosition = new Vector3(design.BodySize.X * 0.25f, floor + 0.12f, -design.BodySize.Z * 0.5f - 0.12f);
            var flameRenderer = flame.AddComponent<MeshRenderer>();
            flameRenderer.Mesh = FlameMesh();
            flameRenderer.Material = s_flameMaterial ??= Material.Unlit(Color.White, "Nitro Flame");
            var fx = root.AddComponent<NitroFlame>();
            fx.nitro = nitro;
            fx.effect = flame.AddComponent<NitroEffect>();

            var note = root.AddComponent<EngineNote>();
            note.controller = controller;
            note.sound = root.AddComponent<EngineSound>();
        }

        RespawnController? respawn = null;
        // Nobody presses the respawn button for a computer car, nor for the player's car on autopilot.
        if (!isPlayer || autopilot)
        {
            respawn = root.AddComponent<RespawnController>();
            respawn._maxTimeBeforeRespawn = RespawnTime;
            respawn._minMovement = MinMovement;
            respawn.m_playerData = progress;
            respawn.m_WheelColliders = wheels;
            var watchdog = root.AddComponent<ProgressWatchdog>();
            watchdog.progress = progress;
            watchdog.body = body;
            watchdog.driver = driver;
            watchdog.respawner = respawn;
            watchdog.maxSideways = MathF.Max(0f, roadHalfWidth - 2f);
            if (!isPlayer)
            {
                var knockedOut = root.AddComponent<KnockedOutCar>();
                knockedOut.progress = progress;
                knockedOut.driver = driver;
                knockedOut.body = body;
                knockedOut.putBack = new Behaviour[] { respawn, watchdog };
            }
        }

        return new RaceCar
        {
            Root = root,
            Controller = controller,
            Progress = progress,
            Wheels = wheels,
            Visuals = visuals.Transform,
            Design = design,
            Driver = driver,
            Input = input,
            Nitro = nitro,
            PlayerNitro = playerNitro,
            PlayerRespawn = playerRespawn,
            RespawnController = respawn,
        };
    }
}
