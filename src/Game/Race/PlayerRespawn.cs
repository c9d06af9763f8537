using System.Numerics;
using Platform.Loop;
using Platform.Physics;
using Platform.Scene;

/// <summary>
/// On the player's car: puts the car back, motionless, at the waypoint it passed last once its wheels
/// have been off the ground for too long, once it has lain on its side or roof for
/// <see cref="RespawnPlacement.TippedTime"/>, or when the in-game respawn button asks for it.
/// </summary>
public sealed class PlayerRespawn : Behaviour
{
    public float _maxTimeBeforeRespawn = 3f;
    public Rigidbody? _rigidBody;
    public WheelCollider[] m_WheelColliders = Array.Empty<WheelCollider>();
    private float _wheelsOffGroundDuration;
    private float _tippedDuration;
    private RaceData? _raceData;
    private PlayerData? _playerData;

    public float WheelsOffGroundDuration => _wheelsOffGroundDuration;

    /// <summary>Time for which the car's up has been further than <see cref="RespawnPlacement.TippedAngle"/> from the world's up.</summary>
    public float TippedDuration => _tippedDuration;

    protected override void OnCreate()
    {
        if (_rigidBody == null) _rigidBody = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
    }

    protected override void OnEnabled()
    {
        _raceData = FindFirstObjectByType<RaceData>();
    }

    protected override void OnPhysicsStep()
    {
        if (_raceData == null || !_raceData.CarsEnabled) return;
        // A car on its side or roof may keep a wheel against a wall or the ground for ever, so lying
        // tipped over counts on its own clock.
        if (RespawnPlacement.IsTipped(Transform))
        {
            _tippedDuration += Time.FixedDeltaTime;
            if (_tippedDuration >= RespawnPlacement.TippedTime)
            {
                SpawnAtClosestWaypoint();
                return;
            }
        }
        else _tippedDuration = 0f;
        if (RespawnRules.AnyWheelGrounded(m_WheelColliders))
        {
            _wheelsOffGroundDuration = 0f;
            return;
        }
        _wheelsOffGroundDuration += Time.FixedDeltaTime;
        if (_wheelsOffGroundDuration >= _maxTimeBeforeRespawn) SpawnAtClosestWaypoint();
    }

    /// <summary>
    /// Puts the car, stopped, two metres above a free spot beside the waypoint it passed last, facing
    /// along the track, and lets it pass through other cars for a moment.
    /// </summary>
    public void SpawnAtClosestWaypoint()
    {
        if (_playerData == null) _playerData = SceneObject.GetComponentInChildren<PlayerData>(true);
        if (_rigidBody != null)
        {
            _rigidBody.AngularVelocity = Vector3.Zero;
            _rigidBody.Velocity = Vector3.Zero;
        }
        _wheelsOffGroundDuration = 0f;
        _tippedDuration = 0f;
        RespawnPlacement.PutBack(Transform, _playerData, this);
    }
}
