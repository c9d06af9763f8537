using System.Numerics;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Rendering.Cameras;
using Platform.Scene;

namespace Platform.Tests.Rendering;

/// <summary>The chase camera in a bend: behind the car, with a short lag that stays smooth.</summary>
public sealed class ChaseRigTests
{
    /// <summary>Degrees between the car's nose and the line from the camera to the car, seen from above.</summary>
    private static float OffTheBack(Transform car, Vector3 camera)
    {
        var look = car.Position - camera;
        var f = car.Forward;
        float a = MathF.Atan2(look.X, look.Z) - MathF.Atan2(f.X, f.Z);
        a = MathF.IEEERemainder(a, 2f * MathF.PI);
        return MathF.Abs(a) * 180f / MathF.PI;
    }

    [Theory]
    // speed m/s, bend radius m
    [InlineData(25f, 30f)]
    [InlineData(35f, 60f)]
    [InlineData(12f, 12f)]
    public void In_a_steady_bend_the_camera_stays_close_behind_the_car(float speed, float radius)
    {
        foreach (var rig in new[] { ChaseRig.Near(), ChaseRig.Far() })
        {
            using var host = new HeadlessHost();
            var brain = new SceneObject("Main Camera");
            brain.AddComponent<Camera>();
            brain.AddComponent<CameraBrain>();
            var car = new SceneObject("Car").Transform;
            var vc = new SceneObject("Chase").AddComponent<VirtualCamera>();
            vc.Follow = car;
            vc.Rig = rig;
            const float dt = 1f / 60f;
            float angle = 0f, worst = 0f, worstStep = 0f, previous = 0f;
            // A straight, then round the bend anticlockwise.
            for (int i = 0; i < 360; i++)
            {
                bool bending = i >= 60;
                if (bending) angle += speed / radius * dt;
                var centre = new Vector3(-radius, 0f, 0f);
                car.Position = bending
                    ? centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius
                    : new Vector3(0f, 0f, -speed * (60 - i) * dt);
                car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
                host.Step(dt);
                float off = OffTheBack(car, vc.State.Position);
                if (i >= 60) worstStep = MathF.Max(worstStep, MathF.Abs(off - previous));
                previous = off;
                if (i >= 150) worst = MathF.Max(worst, off);
            }
            Assert.True(worst < 8f, $"{speed} m/s round {radius} m: the camera is {worst:0.0} degrees off the car's back");
            // Damped: it swings into the bend over several frames, never in a jump.
            Assert.True(worstStep < 2f, $"{speed} m/s round {radius} m: the view turned {worstStep:0.0} degrees in one frame");
        }
    }
}
