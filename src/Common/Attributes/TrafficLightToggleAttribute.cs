namespace Tarvello.Common.Attributes.Runtime;

/// <summary>Inspector hint: draw a bool as a red/green light with a label for each state.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class TrafficLightToggleAttribute : Attribute
{
    public TrafficLightToggleAttribute(string onLabel = "On", string offLabel = "Off")
    {
        OnLabel = onLabel;
        OffLabel = offLabel;
    }

    public string OnLabel { get; }

    public string OffLabel { get; }
}
