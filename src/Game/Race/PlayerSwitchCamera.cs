using Platform.Rendering.Cameras;
using Platform.Scene;

/// <summary>The race cameras of the player's car; exactly one is live (priority 1) and the camera button cycles them.</summary>
public sealed class PlayerSwitchCamera : Behaviour
{
    public int _indexOfTheDefaultCamera;
    public VirtualCamera[] _virtualCameras = Array.Empty<VirtualCamera>();
    private int _currentIndex;

    public int CurrentIndex => _currentIndex;

    protected override void OnCreate()
    {
        if (_virtualCameras.Length == 0) return;
        for (int i = 0; i < _virtualCameras.Length; i++) _virtualCameras[i].Priority = 0;
        _currentIndex = Math.Clamp(_indexOfTheDefaultCamera, 0, _virtualCameras.Length - 1);
        _virtualCameras[_currentIndex].Priority = 1;
    }

    /// <summary>Makes the next camera live, wrapping from the last to the first.</summary>
    public void Switch()
    {
        if (_virtualCameras.Length == 0) return;
        _virtualCameras[_currentIndex].Priority = 0;
        _currentIndex = (_currentIndex + 1) % _virtualCameras.Length;
        _virtualCameras[_currentIndex].Priority = 1;
    }
}
