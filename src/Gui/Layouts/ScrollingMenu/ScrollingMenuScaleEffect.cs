using System.Numerics;

namespace Tarvello.Gui.Runtime.Layouts.ScrollingMenu;

/// <summary>
/// Scales its object between a background scale (away from the selection area) and a foreground scale (in
/// it). A mirrored object stays mirrored: the signs of the current x and y scale are kept.
/// </summary>
public class ScrollingMenuScaleEffect : BaseScrollingMenuEffect
{
    private float _backgroundScale;
    private float _foregroundScale;

    public float BackgroundScale { get => _backgroundScale; set => _backgroundScale = value; }

    public float ForegroundScale { get => _foregroundScale; set => _foregroundScale = value; }

    public override void ApplyEffect(float selectionProgress)
    {
        float s = _backgroundScale + (_foregroundScale - _backgroundScale) * Math.Clamp(selectionProgress, 0f, 1f);
        var current = Transform.LocalScale;
        float sx = current.X < 0 ? -1f : 1f;
        float sy = current.Y < 0 ? -1f : 1f;
        Transform.LocalScale = new Vector3(sx * s, sy * s, 1f);
    }
}
