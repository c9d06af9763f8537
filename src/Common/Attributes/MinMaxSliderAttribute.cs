namespace Tarvello.Common.Attributes.Runtime;

/// <summary>Inspector hint: edit a (min, max) pair with one two-handled slider over [Min, Max].</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class MinMaxSliderAttribute : Attribute
{
    public MinMaxSliderAttribute(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }

    public float Max { get; }
}
