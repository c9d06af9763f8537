namespace Tarvello.Common.Attributes.Runtime;

/// <summary>Inspector hint: show the value but do not let it be edited.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class ReadOnlyAttribute : Attribute
{
}
