namespace Tarvello.Common.Attributes.Runtime;

/// <summary>Authoring hint: the execution order the authoring tool gives the behaviour class (lower runs first).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ScriptExecutionOrderAttribute : Attribute
{
    public ScriptExecutionOrderAttribute(int order)
    {
        Order = order;
    }

    public int Order { get; }
}
