using System.Numerics;
using Platform.Loop;
using Platform.Scene;

/// <summary>
/// Frames the showroom's stand for whichever menu screen is up: the car off to the right beside the
/// start screen's title and buttons, centred and closer for vehicle selection, a wider shot behind the
/// level grid. Glides between framings and sways gently, on real time.
/// </summary>
public sealed class FrontEndCamera : Behaviour
{
    /// <summary>Where the camera sits around the stand and where on screen the stand appears.</summary>
    public readonly record struct Framing(float Yaw, float Distance, float Height, float ShiftRight, float ShiftUp);

    public static readonly Framing StartFraming = new(-30f, 10.2f, 2.3f, 2.1f, 0.35f);
    public static readonly Framing VehicleFraming = new(-20f, 9.4f, 2.8f, 0f, 0.95f);
    public static readonly Framing LevelFraming = new(-50f, 11.5f, 3.6f, -2.5f, 0.4f);

    private const float Glide = 3.2f;

    private Framing _current = StartFraming;
    private float _time;

    public MenuManager? Manager { get; set; }

    /// <summary>The point the camera frames (the top of the stand).</summary>
    public Vector3 Focus { get; set; } = new(0, 0.9f, 0);

    protected override void OnStart() => Apply(0f);

    protected override void OnLateFrame() => Apply(Time.UnscaledDeltaTime);

    private Framing Wanted()
    {
        var m = Manager;
        if (m is null || !m.IsAlive) return StartFraming;
        if (m.VehicleSelectScreen is { IsAlive: true, IsActive: true } && !m.VehicleSelectScreen.IsTransitioning) return VehicleFraming;
        if (m.LevelSelectScreen is { IsAlive: true, IsActive: true } && !m.LevelSelectScreen.IsTransitioning) return LevelFraming;
        if (m.LoadingScreen is { IsAlive: true, IsActive: true }) return LevelFraming;
        if (m.StartScreen is { IsAlive: true, IsActive: true } && !m.StartScreen.IsTransitioning) return StartFraming;
        return _current;
    }

    private void Apply(float dt)
    {
        var want = Wanted();
        float k = dt <= 0f ? 1f : 1f - MathF.Exp(-Glide * dt);
        if (dt <= 0f && _time == 0f) k = 1f;
        _current = new Framing(
            _current.Yaw + (want.Yaw - _current.Yaw) * k,
            _current.Distance + (want.Distance - _current.Distance) * k,
            _current.Height + (want.Height - _current.Height) * k,
            _current.ShiftRight + (want.ShiftRight - _current.ShiftRight) * k,
            _current.ShiftUp + (want.ShiftUp - _current.ShiftUp) * k);
        _time += dt;

        float yaw = (_current.Yaw + MathF.Sin(_time * 0.23f) * 3f) * (MathF.PI / 180f);
        var position = Focus + new Vector3(MathF.Sin(yaw) * _current.Distance, _current.Height + MathF.Sin(_time * 0.31f) * 0.12f, -MathF.Cos(yaw) * _current.Distance);
        var forward = Vector3.Normalize(Focus - position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Looking past the stand to one side puts the stand on the other side of the picture.
        var target = Focus - right * _current.ShiftRight - Vector3.UnitY * _current.ShiftUp;
        Transform.Position = position;
        Transform.Rotation = MathUtil.LookRotation(target - position, Vector3.UnitY);
    }
}
