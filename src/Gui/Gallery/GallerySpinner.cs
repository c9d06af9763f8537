using System.Numerics;
using Platform.Loop;
using Platform.Scene;
using Platform.UI;

namespace Tarvello.Gui.Gallery;

/// <summary>Turns and sways its element on real time, so that a follower beside it has something to follow.</summary>
internal sealed class GallerySpinner : Behaviour
{
    public float DegreesPerSecond = 60f;
    public float Sway = 36f;
    private Vector2 _home;
    private bool _started;

    protected override void OnFrame()
    {
        if (Transform is not RectTransform rt) return;
        if (!_started)
        {
            _home = rt.AnchoredPosition;
            _started = true;
        }
        float t = Time.UnscaledTime;
        rt.LocalEulerAngles = new Vector3(0, 0, t * DegreesPerSecond % 360f);
        rt.AnchoredPosition = _home + new Vector2(MathF.Sin(t * 1.3f) * Sway, 0);
    }
}
