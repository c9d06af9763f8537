namespace Tarvello.Common.Utils.Runtime;

/// <summary>An arithmetic, comparison or conversion failure of <see cref="Fraction"/>; the cause is kept as the inner exception.</summary>
public sealed class FractionException : Exception
{
    public FractionException() { }

    public FractionException(string message) : base(message) { }

    public FractionException(string message, Exception innerException) : base(message, innerException) { }
}
