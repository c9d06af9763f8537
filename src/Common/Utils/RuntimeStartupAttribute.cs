namespace Tarvello.Common.Utils.Runtime;

/// <summary>Marks a static parameterless method (public or not) as a start-up step of its assembly.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RuntimeStartupAttribute : Attribute
{
    public RuntimeStartupAttribute(RuntimeLoadPhase phase) => Phase = phase;

    public RuntimeLoadPhase Phase { get; }
}
