using System.Globalization;
using Platform.Animation;
using Platform.Scene;

/// <summary>A data asset of authored animation curves and colour gradients.</summary>
public sealed class CGHolder : DataAsset
{
    public AnimationCurve[] curves = Array.Empty<AnimationCurve>();
    public ColorGradient[] gradients = Array.Empty<ColorGradient>();

    public string TOSTRING() => Name + "; id: " + InstanceId.ToString(CultureInfo.InvariantCulture);
}
