using Platform.Physics;
using Platform.Scene;
using Tarvello.Trigger.Runtime;

namespace Common.Tests.Trigger;

public sealed class BoxVolume : Collider { }

/// <summary>Stands in for the physics engine's contact reports.</summary>
public sealed class ProbeZone : TriggerZone
{
    public void Enter(Collider other) => OnTriggerEnter(other);
    public void Stay(Collider other) => OnTriggerStay(other);
    public void Exit(Collider other) => OnTriggerExit(other);
}

public class TriggerZoneTests
{
    [Fact]
    public void SwitchesRaiseTheStateEventOnlyOnAChange()
    {
        using var scope = new EngineScope();
        var go = new SceneObject("Zone");
        var box = go.AddComponent<BoxVolume>();
        var zone = go.AddComponent<TriggerZone>();
        Assert.Same(box, zone.Collider);
        Assert.True(box.IsTrigger);

        var states = new List<(Component zone, bool enabled)>();
        zone.OnTriggerColliderStateChanged.AddListener((z, on) => states.Add((z, on)));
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
    public void ContactsAreForwardedWithTheZoneAndTheOtherCollider()
    {
        using var scope = new EngineScope();
        var go = new SceneObject("Zone");
        var own = go.AddComponent<BoxVolume>();
        var authored = new SceneObject("Volume").AddComponent<BoxVolume>();
        var zone = (ProbeZone)go.AddComponent(new ProbeZone { Collider = authored });
        Assert.Same(authored, zone.Collider);
        Assert.False(own.IsTrigger);

        var seen = new List<string>();
        zone.OnTriggerEntered.AddAuthored((z, c) => seen.Add($"enter {c.Name} via {z.Name}"));
        zone.OnTriggerStayey.AddListener((_, c) => seen.Add($"stay {c.Name}"));
        zone.OnTriggerExited.AddListener((_, c) => seen.Add($"exit {c.Name}"));
        var car = new SceneObject("Car").AddComponent<BoxVolume>();

        zone.Enter(car);
        zone.Stay(car);
        zone.Stay(car);
        zone.Exit(car);
        Assert.Equal(new[] { "enter Car via Zone", "stay Car", "stay Car", "exit Car" }, seen);
    }
}
