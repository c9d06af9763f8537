/*
 * Checks how TriggerZone picks its collider, switches it on and off, and passes physics contacts
 * on to its events. Each test opens an EngineScope first, because the scene objects are made and
 * stepped inside it, and the using declaration closes it when the test ends. Box and MovingCar
 * build the scene; the tests then either call the zone's switches directly or step the physics and
 * look at what the listeners recorded.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;
using Tarvello.Trigger.Runtime;

namespace Common.Tests.Trigger;

public class TriggerZoneTests
{
    private static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Puts a 1 m cube at the origin moving along +Z, towards the zones centred at z = 5. Gravity
    /// is off so that it keeps to the axis instead of falling below them.
    /// </summary>
    private static Rigidbody MovingCar(float speed)
    {
        var box = Box("Car", Vector3.Zero, new Vector3(1f));
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, speed);
        return rb;
    }

    [Fact]
    public void SwitchesRaiseTheStateEventOnlyOnAChange()
    {
        using var scope = new EngineScope();
        var go = new SceneObject("Zone");
        var box = go.AddComponent<BoxCollider>();
        var zone = go.AddComponent<TriggerZone>();
        Assert.Same(box, zone.Collider);
        Assert.True(box.IsTrigger, "the zone's own collider is made a trigger");

        var states = new List<(Component zone, bool enabled)>();
        zone.OnTriggerColliderStateChanged.AddListener((z, on) => states.Add((z, on)));
        // The collider is already on here, so this reset must add nothing; of the five calls, just
        // the first disable and the reset after the second disable change the state.
        zone.ResetCollider();
        zone.DisableCollider();
        zone.DisableCollider();
        Assert.False(box.Enabled);
        zone.ResetCollider();
        zone.ResetCollider();

        Assert.Equal(new[] { (zone as Component, false), (zone, true) }, states);
        Assert.True(box.Enabled);
    }

    [Fact]
    public void ZoneWithoutColliderIgnoresTheSwitches()
    {
        using var scope = new EngineScope();
        var zone = new SceneObject("Empty").AddComponent<TriggerZone>();
        int raised = 0;
        zone.OnTriggerColliderStateChanged.AddListener((_, _) => raised++);
        zone.DisableCollider();
        zone.ResetCollider();
        Assert.Null(zone.Collider);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void AnAuthoredColliderIsKeptAsItIs()
    {
        using var scope = new EngineScope();
        var go = new SceneObject("Zone");
        var own = go.AddComponent<BoxCollider>();
        var authored = Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        // The collider is set before the component joins the object, so the zone finds it filled
        // in and leaves the box beside it alone.
        var zone = (TriggerZone)go.AddComponent(new TriggerZone { Collider = authored });
        Assert.Same(authored, zone.Collider);
        Assert.False(own.IsTrigger);
    }

    [Fact]
    public void PhysicsContactsAreForwardedWithTheZoneAndTheOtherCollider()
    {
        using var scope = new EngineScope();
        var zoneBox = Box("Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 2), trigger: true);
        var zone = zoneBox.SceneObject.AddComponent<TriggerZone>();
        var seen = new List<string>();
        zone.OnTriggerEntered.AddAuthored((z, c) => seen.Add($"enter {c.Name} at {z.Name}"));
        zone.OnTriggerStayey.AddListener((_, c) => seen.Add($"stay {c.Name}"));
        zone.OnTriggerExited.AddListener((_, c) => seen.Add($"exit {c.Name}"));
        MovingCar(5f);

        // 5 m/s through a 2 m deep zone with a 1 m car: about 0.6 s of overlap.
        for (int i = 0; i < 200; i++) scope.Step(0.02f);

        Assert.Equal("enter Car at Zone", seen[0]);
        Assert.Equal("exit Car", seen[^1]);
        Assert.Equal(1, seen.Count(e => e.StartsWith("enter")));
        Assert.Equal(1, seen.Count(e => e.StartsWith("exit")));
        // Contact starts with the car's centre at z = 3.5 and ends at 6.5, so 3 m at 5 m/s is 0.6
        // s, or 30 steps of 0.02 s; the range leaves room for the steps at either edge.
        Assert.InRange(seen.Count(e => e == "stay Car"), 25, 35);
        Assert.Empty(scope.Exceptions);
    }

    [Fact]
    public void ASwitchedOffZoneReportsNoContacts()
    {
        using var scope = new EngineScope();
        var zoneBox = Box("Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 2), trigger: true);
        var zone = zoneBox.SceneObject.AddComponent<TriggerZone>();
        int contacts = 0;
        zone.OnTriggerEntered.AddListener((_, _) => contacts++);
        zone.OnTriggerStayey.AddListener((_, _) => contacts++);
        zone.DisableCollider();
        MovingCar(5f);

        // Four seconds carry the car 20 m, right through the zone, so a count of zero comes from
        // the disabled collider and not from a car that never arrived.
        for (int i = 0; i < 200; i++) scope.Step(0.02f);
        Assert.Equal(0, contacts);
    }
}
