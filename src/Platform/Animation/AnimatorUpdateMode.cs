namespace Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time: freezes at time scale 0.</summary>
    Normal,
    /// <summary>Real time, unaffected by the time scale (menus animating while the game is paused).</summary>
    UnscaledTime,
}
