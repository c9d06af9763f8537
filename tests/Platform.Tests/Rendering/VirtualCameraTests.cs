/*
 * Runs virtual cameras in a headless engine and reads the result from the real camera. A test sets
 * up virtual cameras with priorities, rigs and targets, then steps the host; during the step
 * CameraBrain picks the live one and moves the Camera on its own object. Nothing changes on screen
 * until a step has run, so checks follow a Step or StepSeconds call.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Rendering.Cameras;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public sealed class VirtualCameraTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// constructor creates the scene object for camera and brain.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;
    private readonly CameraBrain _brain;

    public VirtualCameraTests()
    {
        var go = new SceneObject("Main Camera");
        _camera = go.AddComponent<Camera>();
        _brain = go.AddComponent<CameraBrain>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A virtual camera without a rig, which holds the position given here. Tests that need motion
    /// set Follow and Rig afterwards.
    /// </summary>
    private static VirtualCamera Fixed(string name, Vector3 position, int priority, float fov = 60)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        var vc = go.AddComponent<VirtualCamera>();
        vc.Priority = priority;
        vc.FieldOfView = fov;
        return vc;
    }

    [Fact]
    public void Brain_shows_the_highest_enabled_priority_and_the_latest_on_a_tie()
    {
        var a = Fixed("A", new Vector3(1, 0, 0), 1);
        var b = Fixed("B", new Vector3(2, 0, 0), 5);
        // A blend time of zero makes a change of camera a cut, so one step is enough to read the
        // final position.
        _brain.DefaultBlend = 0;
        _host.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), _camera.Transform.Position);

        b.Enabled = false;
        _host.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);

        // C ties with A at priority 1 while B is disabled, and wins because it came later. Raising
        // A to 2 then beats it whatever their age.
        var c = Fixed("C", new Vector3(3, 0, 0), 1);
        _host.Step();
        Assert.Same(c, _brain.ActiveVirtualCamera);

        a.Priority = 2;
        _host.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(1, 0, 0), _camera.Transform.Position);
    }

    [Fact]
    public void A_change_of_live_camera_eases_over_the_blend_time()
    {
        var a = Fixed("A", Vector3.Zero, 1, fov: 40);
        var b = Fixed("B", new Vector3(10, 0, 0), 0, fov: 80);
        _brain.DefaultBlend = 0.5f;
        _host.Step(0.02f);
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);

        b.Priority = 2;
        // Frames longer than 0.1 s are clipped by the engine, so step in sixteenths.
        _host.StepSeconds(0.125f, 0.0625f);
        float quarter = _camera.Transform.Position.X;
        Assert.True(_brain.IsBlending);
        // Smoothstep at a quarter of the way: 0.15625.
        Assert.Equal(1.5625f, quarter, 2);
        _host.StepSeconds(0.125f, 0.0625f);
        // At half time smoothstep is exactly 0.5, so position and field of view both stand midway:
        // 5 m, and 60 between 40 and 80.
        Assert.Equal(5f, _camera.Transform.Position.X, 2);
        Assert.Equal(60f, _camera.FieldOfView, 1);
        _host.StepSeconds(0.25f, 0.0625f);
        Assert.False(_brain.IsBlending);
        Assert.Equal(10f, _camera.Transform.Position.X, 4);
        Assert.Equal(80f, _camera.FieldOfView, 3);

        // Switching back halfway through a blend starts from what is on screen, without a jump.
        a.Priority = 3;
        _host.StepSeconds(0.25f, 0.0625f);
        float mid = _camera.Transform.Position.X;
        b.Priority = 4;
        // The step is tiny so that the new blend makes almost no progress. Any visible difference
        // from mid would then be a jump to one of the two camera positions.
        _host.Step(0.0001f);
        Assert.Equal(mid, _camera.Transform.Position.X, 2);
    }

    private static Transform Target(Vector3 position)
    {
        var t = new SceneObject("Car").Transform;
        t.Position = position;
        return t;
    }

    [Fact]
    public void Chase_keeps_its_offset_behind_a_moving_target_and_swings_round_after_a_turn()
    {
        var car = Target(Vector3.Zero);
        var vc = Fixed("Chase", Vector3.Zero, 1);
        var rig = new ChaseRig();
        vc.Follow = car;
        vc.Rig = rig;
        // Two seconds of steady driving let the damping settle. The tight tolerance below means
        // the camera may not trail behind at constant speed, as simple smoothing of its position
        // would.
        for (int i = 0; i < 120; i++)
        {
            car.Position += new Vector3(0, 0, 0.5f); // 30 m/s at 60 fps
            _host.Step();
        }
        var expected = car.Position + rig.Offset;
        Assert.True(Vector3.Distance(expected, _camera.Transform.Position) < 1e-3f, $"{_camera.Transform.Position} vs {expected}");
        Assert.True(Vector3.Dot(_camera.Transform.Forward, Vector3.UnitZ) > 0.9f);

        car.Rotation = MathUtil.AngleAxis(90, Vector3.UnitY);
        _host.Step();
        // One frame later the camera is swinging round: neither left where it was nor cut to the new place.
        Assert.InRange(_camera.Transform.Position.X, car.Position.X - rig.Offset.Length() + 0.5f, car.Position.X - 0.5f);
        _host.StepSeconds(2f);
        // The car is no longer unrotated, so the offset has to be turned with it before it is
        // added.
        var behind = car.Position + Vector3.Transform(rig.Offset, car.Rotation);
        Assert.True(Vector3.Distance(behind, _camera.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Chase_damping_gives_the_same_motion_at_any_frame_rate()
    {
        Vector3 Run(float dt)
        {
            using var host = new HeadlessHost();
            var cam = new SceneObject("Cam").AddComponent<CameraBrain>();
            var car = Target(Vector3.Zero);
            var vc = Fixed("Chase", Vector3.Zero, 1);
            vc.Follow = car;
            vc.Rig = new ChaseRig();
            host.Step(dt);
            car.Rotation = MathUtil.AngleAxis(60, Vector3.UnitY);
            // 0.3 s is 9 frames at 30 fps and 36 at 120 fps. Positions are compared in mid-swing
            // because, once the camera had settled, both rates would agree even with damping that
            // depends on the frame rate.
            host.StepSeconds(0.3f, dt);
            return cam.Transform.Position;
        }
        var slow = Run(1f / 30f);
        var fast = Run(1f / 120f);
        Assert.True(Vector3.Distance(slow, fast) < 0.15f, $"{slow} vs {fast}");
    }

    [Fact]
    public void Mounted_camera_is_rigidly_fixed_and_overhead_looks_down()
    {
        var car = Target(new Vector3(5, 0, 5));
        car.Rotation = MathUtil.AngleAxis(45, Vector3.UnitY);
        var bonnet = Fixed("Bonnet", Vector3.Zero, 2);
        // Zero angles remove the rig's own tilt, so the camera's forward must equal the car's.
        var rig = new MountedRig { LocalEulerAngles = Vector3.Zero };
        bonnet.Follow = car;
        bonnet.Rig = rig;
        var top = Fixed("Top", Vector3.Zero, 1);
        top.Follow = car;
        // With Back at 0 the camera hangs straight above the car and looks straight down. The car
        // is at height 0, so the 28 checked below is the rig's height alone.
        top.Rig = new OverheadRig { Back = 0 };
        _host.Step();
        Assert.True(Vector3.Distance(car.TransformPoint(rig.LocalOffset), _camera.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Dot(car.Forward, _camera.Transform.Forward) > 0.9999f);

        _brain.DefaultBlend = 0;
        bonnet.Enabled = false;
        _host.Step();
        Assert.True(_camera.Transform.Forward.Y < -0.999f);
        Assert.Equal(28f, _camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void Camera_without_rig_stays_put_and_aims_at_its_look_target()
    {
        var vc = Fixed("Trackside", new Vector3(0, 5, 0), 1);
        // The target is at the camera's own height, straight ahead on +Z, so the expected
        // direction has no tilt.
        vc.LookAt = Target(new Vector3(0, 5, 20));
        _host.Step();
        Assert.Equal(new Vector3(0, 5, 0), _camera.Transform.Position);
        Assert.True(Vector3.Dot(_camera.Transform.Forward, Vector3.UnitZ) > 0.9999f);
    }
}
