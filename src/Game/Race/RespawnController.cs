using System.Numerics;
using Platform.Loop;
using Platform.Physics;
using Platform.Scene;

/// <summary>
/// For cars without a driver at the buttons: puts the car back at the waypoint it passed last when its
/// wheels have been off the ground too long or when it has barely moved for too long. The car keeps
/// its velocity.
/// </summary>
public sealed class RespawnController : Behaviour
{
    public float _maxTimeBeforeRespawn = 4f;

    /// <summary>Movement within one physics step below which the car counts as standing still.</summary>
    public float _minMovement = 0.01f;

    public PlayerData? m_playerData;
    public WheelCollider[] m_WheelColliders = Array.Empty<WheelCollider>();
    private float _noMovementDuration;
    private float _wheelsOffGroundDuration;
    private Vector3 _previousPosition;
    private RaceData? _raceData;

    public float NoMovementDuration => _noMovementDuration;
    public float WheelsOffGroundDuration => _wheelsOffGroundDuration;

    /// <summary>How many times this car has been put back.</summary>
    public int RespawnCount { get; private set; }

    protected override void OnEnabled()
    {
        _raceData = FindFirstObjectByType<RaceData>();
        _previousPosition = Transform.Position;
    }

    protected override void OnPhysicsStep()
    {
        if (m_playerData == null || _raceData == null || !_raceData.CarsEnabled) return;

        float step = Time.FixedDeltaTime;
        var position = Transform.Position;
        if (Vector3.Distance(_previousPosition, position) < _minMovement) _noMovementDuration += step;
        else _noMovementDuration = 0f;
        _previousPosition = position;

        if (_noMovementDuration >= _maxTimeBeforeRespawn) SpawnAtClosestWaypoint();

        if (RespawnRules.AnyWheelGrounded(m_WheelColliders))
        {
            _wheelsOffGroundDuration = 0f;
            return;
        }
        _wheelsOffGroundDuration += step;
        if (_wheelsOffGroundDuration >= _maxTimeBeforeRespawn) SpawnAtClosestWaypoint();
    }

    private void SpawnAtClosestWaypoint()
    {
        _noMovementDuration = 0f;
        _wheelsOffGroundDuration = 0f;
        RespawnCount++;
        RespawnRules.PlaceAtWaypoint(Transform, m_playerData, this);
    }
}
