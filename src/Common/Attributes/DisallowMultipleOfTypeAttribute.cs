namespace Tarvello.Common.Attributes.Runtime;

/// <summary>
/// Authoring hint: a scene object may hold at most one component of the given type (or, without one,
/// of the marked class and its subclasses).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class DisallowMultipleOfTypeAttribute : Attribute
{
    public DisallowMultipleOfTypeAttribute(Type? type = null)
    {
        Type = type;
    }

    public Type? Type { get; }
}
