using Platform.Scene;
using Platform.Tweening;
using Platform.UI;

namespace Demo;

/// <summary>
/// Two filled images swept back and forth by looping tweens (a radial ring and a horizontal bar), each
/// with a label showing its fill in percent. The labels change only when the whole percent changes.
/// </summary>
public sealed class DemoGauge : Behaviour
{
    private static readonly string[] s_percent = BuildPercentTexts();
    private int _ringShown = -1;
    private int _barShown = -1;
    private Tween? _ringTween;
    private Tween? _barTween;

    public Image? Ring { get; set; }
    public Text? RingLabel { get; set; }
    public Image? Bar { get; set; }
    public Text? BarLabel { get; set; }

    /// <summary>Seconds for the ring to fill once (it then empties again in the same time).</summary>
    public float RingSeconds { get; set; } = 3f;

    public float BarSeconds { get; set; } = 2.2f;

    protected override void OnStart()
    {
        if (Ring is { IsAlive: true } ring)
        {
            ring.FillAmount = 0f;
            _ringTween = ring.TweenFillAmount(1f, RingSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        if (Bar is { IsAlive: true } bar)
        {
            bar.FillAmount = 0f;
            _barTween = bar.TweenFillAmount(1f, BarSeconds).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
    }

    protected override void OnFrame()
    {
        Show(Ring, RingLabel, ref _ringShown);
        Show(Bar, BarLabel, ref _barShown);
    }

    protected override void OnDestroyed()
    {
        _ringTween?.Kill();
        _barTween?.Kill();
    }

    private static void Show(Image? image, Text? label, ref int shown)
    {
        if (image is null || !image.IsAlive || label is null || !label.IsAlive) return;
        int percent = Math.Clamp((int)MathF.Round(image.FillAmount * 100f), 0, 100);
        if (percent == shown) return;
        shown = percent;
        label.Value = s_percent[percent];
    }

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
