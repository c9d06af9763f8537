namespace Tarvello.Common.Attributes.Runtime;

/// <summary>Inspector hint: the reference must be set; the inspector flags it while it is missing.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class RequiredAttribute : Attribute
{
    public RequiredAttribute(string message = "")
    {
        Message = message;
    }

    /// <summary>Text shown while the reference is missing; empty for the inspector's default.</summary>
    public string Message { get; }
}
