namespace Tarvello.Common.Attributes.Runtime;

/// <summary>Inspector hint: edit a number of seconds as a time span (hours, minutes, seconds).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class TimeSpanAttribute : Attribute
{
    public TimeSpanAttribute(bool showMilliseconds = false)
    {
        ShowMilliseconds = showMilliseconds;
    }

    public bool ShowMilliseconds { get; }
}
