using System.Numerics;
using Platform.Scene;

namespace Platform.UI;

/// <summary>Chooses its canvas's scale factor from the screen size, so layouts authored at one resolution fit any window.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    private Vector2 _referenceResolution = new(800, 600);
    private float _matchWidthOrHeight;
    private float _scaleFactor = 1f;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The resolution the layout was designed for (scale-with-screen-size mode).</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X <= 0 || value.Y <= 0) return;
            _referenceResolution = value;
        }
    }

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height, values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set { if (float.IsFinite(value)) _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>The factor used in constant-pixel-size mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set { if (float.IsFinite(value) && value > 0) _scaleFactor = value; }
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Physical mode: the DPI assumed when the screen reports none, and the DPI of the authored sizes.</summary>
    public float FallbackScreenDpi { get; set; } = 96f;
    public float DefaultSpriteDpi { get; set; } = 96f;

    protected internal override void OnEnabled()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null) canvas.Scaler = this;
        Handle();
    }

    protected internal override void OnDisabled()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && ReferenceEquals(canvas.Scaler, this))
        {
            canvas.Scaler = null;
            canvas.ScaleFactor = 1f;
        }
    }

    /// <summary>The scale factor for a screen of the given size under the current settings.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                {
                    float w = screenWidth / _referenceResolution.X;
                    float h = screenHeight / _referenceResolution.Y;
                    switch (MatchMode)
                    {
                        case ScreenMatchMode.Expand: return MathF.Min(w, h);
                        case ScreenMatchMode.Shrink: return MathF.Max(w, h);
                        default:
                            {
                                float lw = MathF.Log2(w), lh = MathF.Log2(h);
                                return MathF.Pow(2f, lw + (lh - lw) * _matchWidthOrHeight);
                            }
                    }
                }
            case ScaleMode.ConstantPhysicalSize:
                {
                    float dpi = App.Screen.Dpi > 0 ? App.Screen.Dpi : FallbackScreenDpi;
                    return dpi / DefaultSpriteDpi;
                }
            default:
                return _scaleFactor;
        }
    }

    internal void Handle()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas) return;
        canvas.Scaler = this;
        float f = ComputeScaleFactor(App.Screen.Width, App.Screen.Height);
        if (float.IsFinite(f) && f > 0) canvas.ScaleFactor = f;
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
