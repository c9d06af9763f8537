using Platform.Audio;
using Platform.Scene;
using Platform.Vehicles;

/// <summary>Feeds the car's speed and throttle to its engine sound every frame.</summary>
public sealed class EngineNote : Behaviour
{
    public VehicleController? controller;
    public EngineSound? sound;

    protected override void OnFrame()
    {
        if (controller == null || sound == null) return;
        float top = controller.Settings.MaxSpeed;
        sound.Speed01 = top > 0f ? Math.Clamp(MathF.Abs(controller.ForwardSpeed) / top, 0f, 1f) : 0f;
        sound.Throttle = controller.Enabled ? MathF.Abs(controller.Throttle) : 0f;
    }
}
