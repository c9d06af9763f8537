using System.Numerics;
using Platform.Loop;
using Platform.Physics;
using Platform.Scene;

/// <summary>
/// On the player's car: puts the car back, motionless, at the waypoint it passed last once its wheels
/// have been off the ground for too long, or when the in-game respawn button asks for it.
/// </summary>
public sealed class PlayerRespawn : Behaviour
{
    public float _maxTimeBeforeRespawn = 3f;
    public Rigidbody? _rigidBody;
    public WheelCollider[] m_WheelColliders = Array.Empty<WheelCollider>();
    private float _wheelsOffGroundDuration;
    private RaceData? _raceData;
    private PlayerData? _playerData;

    public float WheelsOffGroundDuration => _wheelsOffGroundDuration;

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
        if (RespawnRules.AnyWheelGrounded(m_WheelColliders))
        {
            _wheelsOffGroundDuration = 0f;
            return;
        }
        _wheelsOffGroundDuration += Time.FixedDeltaTime;
        if (_wheelsOffGroundDuration >= _maxTimeBeforeRespawn) SpawnAtClosestWaypoint();
    }

    /// <summary>Puts the car, stopped, two metres above the waypoint it passed last, facing along the track.</summary>
    public void SpawnAtClosestWaypoint()
    {
        if (_playerData == null) _playerData = SceneObject.GetComponentInChildren<PlayerData>(true);
        if (_rigidBody != null)
        {
            _rigidBody.AngularVelocity = Vector3.Zero;
            _rigidBody.Velocity = Vector3.Zero;
        }
        _wheelsOffGroundDuration = 0f;
        RespawnRules.PlaceAtWaypoint(Transform, _playerData, this);
    }
}
