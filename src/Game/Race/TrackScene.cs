using Platform.Rendering;
using Platform.Rendering.Cameras;
using Platform.Scene;
using Platform.Vehicles;

/// <summary>What a built track scene holds, for the in-game flow and for tests.</summary>
public sealed class TrackScene
{
    public required TrackDefinition Definition { get; init; }
    public required TrackLayout Layout { get; init; }
    public required RaceData Race { get; init; }
    public required WaypointCircuit Circuit { get; init; }

    /// <summary>The cars in grid order; the same order as <see cref="RaceData.players"/>.</summary>
    public required RaceCar[] Cars { get; init; }

    /// <summary>The player's car, or null when the track races computer cars only.</summary>
    public RaceCar? PlayerCar { get; init; }

    public required Camera MainCamera { get; init; }
    public required CameraBrain CameraBrain { get; init; }

    /// <summary>The race cameras of the player's car (chase, far chase, bonnet, overhead); the camera button calls its Switch.</summary>
    public required PlayerSwitchCamera CameraSwitch { get; init; }

    /// <summary>A trackside camera by the grandstand looking at the grid, priority 0; raise it above 1 for an intro view.</summary>
    public required VirtualCamera IntroCamera { get; init; }

    /// <summary>Off (disabled) until a screen flash wants it.</summary>
    public required WhiteOverlay WhiteOverlay { get; init; }

    public required SoundEffectManager Sounds { get; init; }
    public required Powerups[] Pickups { get; init; }
}
