using Platform.Scene;
using Platform.UI;

namespace Tarvello.Gui.Runtime.Utils;

/// <summary>
/// Copies the font size that one text's best fit settled on onto another text, so that a row of labels
/// shares one size. The best-fit size is in pixels; it is turned back into canvas units through the root
/// canvas's scale factor and rounded up.
/// </summary>
public class MatchFontSize : Behaviour
{
    private Text? _referenceText;
    private Text? _targetText;

    public Text? ReferenceText { get => _referenceText; set => _referenceText = value; }

    /// <summary>The text that receives the size; the text on this object when not set.</summary>
    public Text? TargetText { get => _targetText; set => _targetText = value; }

    protected override void OnStart()
    {
        if (_referenceText is not null && _targetText is null) _targetText = GetComponent<Text>();
    }

    protected override void OnFrame()
    {
        if (_referenceText is null || !_referenceText.IsAlive || _targetText is null || !_targetText.IsAlive) return;
        var canvas = Transform.Root.SceneObject.GetComponent<Canvas>();
        if (canvas is null) return;
        float scale = canvas.ScaleFactor;
        if (!(scale > 0)) return;
        _targetText.FontSize = (int)MathF.Ceiling(_referenceText.FontSizeUsedForBestFit / scale);
    }
}
