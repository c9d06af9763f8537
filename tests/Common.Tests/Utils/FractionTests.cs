/*
 * Pins down the behaviour of Fraction, a value type with long parts that also represents NaN and
 * both infinities through a zero denominator. Inputs go in as numbers, doubles or text, and most
 * results are compared through Parts, which shows the stored numerator and denominator directly.
 * The cases cover the stored form, conversion in both directions, arithmetic, ordering, equality
 * and the errors raised when a result does not fit. The tests share no state and can run in any
 * order.
 */
using System.Globalization;
using Tarvello.Common.Utils.Runtime;

namespace Common.Tests.Utils;

public class FractionTests
{
    /// <summary>
    /// Reads the two fields instead of calling ToString, which hides a denominator of 1 and prints
    /// symbols for NaN and the infinities.
    /// </summary>
    private static string Parts(Fraction f) => $"{f.Numerator}/{f.Denominator}";

    /// <summary>
    /// The constructor divides by the common factor and moves the sign to the numerator: 6/-8
    /// becomes -3/4. With a zero denominator just the sign of the numerator survives, so 5/0 is
    /// 1/0. long.MinValue is stored as -long.MaxValue, because its positive counterpart does not
    /// fit in a long.
    /// </summary>
    [Theory]
    [InlineData(6, -8, "-3/4")]
    [InlineData(0, -5, "0/1")]
    [InlineData(5, 0, "1/0")]
    [InlineData(-5, 0, "-1/0")]
    [InlineData(0, 0, "0/0")]
    [InlineData(long.MinValue, 1, "-9223372036854775807/1")]
    public void ConstructionStoresCanonicalForm(long numerator, long denominator, string expected)
        => Assert.Equal(expected, Parts(new Fraction(numerator, denominator)));

    [Fact]
    public void DefaultValueIsNaN()
    {
        // A default struct has both parts zero, and 0/0 is the stored form of NaN, so an unset
        // Fraction is NaN and not zero.
        Fraction unset = default;
        Assert.True(unset.IsNaN);
        Assert.False(unset.IsInfinity);
        Assert.True(Fraction.PositiveInfinity.IsPositiveInfinity && Fraction.PositiveInfinity.IsInfinity);
        Assert.True(Fraction.NegativeInfinity.IsNegativeInfinity);
    }

    /// <summary>
    /// The result is the simple ratio one would write, not the exact binary value of the double.
    /// For 0.75 the expansion is 0, 1, 3, that is 0 + 1/(1 + 1/3) = 3/4.
    /// </summary>
    [Theory]
    [InlineData(0.75, "3/4")]
    [InlineData(0.1, "1/10")]
    [InlineData(-2.5, "-5/2")]
    [InlineData(0.0, "0/1")]
    [InlineData(1.0 / 3.0, "1/3")]
    [InlineData(double.PositiveInfinity, "1/0")]
    [InlineData(double.NaN, "0/0")]
    public void DoublesConvertByContinuedFractions(double value, string expected)
        => Assert.Equal(expected, Parts(Fraction.ToFraction(value)));

    /// <summary>
    /// 1e-20 would need a denominator of 1e20, and 1e19 is itself above long.MaxValue, about
    /// 9.22e18.
    /// </summary>
    [Theory]
    [InlineData(1e-20, typeof(ArithmeticException), "Double 1E-20 cannot be represented")]
    [InlineData(1e19, typeof(OverflowException), "Double 1E+19 too large")]
    [InlineData(-1e19, typeof(OverflowException), "Double -1E+19 too small")]
    public void UnrepresentableDoublesRaise(double value, Type errorType, string message)
    {
        var ex = Assert.ThrowsAny<Exception>(() => Fraction.ToFraction(value));
        // OverflowException derives from ArithmeticException, so the exact type is checked here;
        // ThrowsAny alone would let either stand in for the other.
        Assert.IsType(errorType, ex);
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Text may be a ratio, a whole number, a decimal or a symbol for a non-finite value, and
    /// ratios are reduced on the way in: -2/6 gives -1/3.
    /// </summary>
    [Theory]
    [InlineData(" 3/4", "3/4")]
    [InlineData("-2/6", "-1/3")]
    [InlineData("7", "7/1")]
    [InlineData("0.5", "1/2")]
    [InlineData("NaN", "0/0")]
    [InlineData("-Infinity", "-1/0")]
    [InlineData(" Infinity ", "1/0")]
    public void TextParses(string text, string expected) => Assert.Equal(expected, Parts(Fraction.ToFraction(text)));

    [Fact]
    public void BadTextRaisesThePlatformErrors()
    {
        // ThrowsAny accepts derived types such as ArgumentNullException, so what counts is the
        // parameter name.
        Assert.Equal("inValue", Assert.ThrowsAny<ArgumentException>(() => Fraction.ToFraction((string)null!)).ParamName);
        Assert.Equal("inValue", Assert.ThrowsAny<ArgumentException>(() => Fraction.ToFraction("")).ParamName);
        Assert.Throws<FormatException>(() => Fraction.ToFraction("3/x"));
        Assert.Throws<FormatException>(() => Fraction.ToFraction("abc"));
        Assert.Throws<OverflowException>(() => Fraction.ToFraction("99999999999999999999"));
    }

    /// <summary>
    /// Division by zero gives an infinity with the sign of the left operand, and 0/0 gives NaN, as
    /// with doubles. The remainder takes the sign of the left operand: 7/3 % -1/2 fits four halves
    /// into 7/3 and leaves 7/3 - 2 = 1/3, while -7/2 % 1 leaves -1/2.
    /// </summary>
    [Theory]
    [InlineData("1/2", "+", "1/3", "5/6")]
    [InlineData("1/6", "+", "1/6", "1/3")]
    [InlineData("1/2", "-", "3/4", "-1/4")]
    [InlineData("2/3", "*", "3/4", "1/2")]
    [InlineData("-2/3", "/", "4/9", "-3/2")]
    [InlineData("3/4", "/", "0", "1/0")]
    [InlineData("-3/4", "/", "0", "-1/0")]
    [InlineData("0", "/", "0", "0/0")]
    [InlineData("Infinity", "+", "-Infinity", "0/0")]
    [InlineData("Infinity", "+", "5", "1/0")]
    [InlineData("Infinity", "*", "0", "0/0")]
    [InlineData("NaN", "*", "2", "0/0")]
    [InlineData("7/2", "%", "1", "1/2")]
    [InlineData("-7/2", "%", "1", "-1/2")]
    [InlineData("7/3", "%", "-1/2", "1/3")]
    public void Arithmetic(string left, string op, string right, string expected)
    {
        Fraction a = Fraction.ToFraction(left), b = Fraction.ToFraction(right);
        var result = op switch
        {
            "+" => a + b,
            "-" => a - b,
            "*" => a * b,
            "/" => a / b,
            _ => a % b,
        };
        Assert.Equal(expected, Parts(result));
    }

    [Fact]
    public void MixedOperandsUseWholeNumbersAndDoubles()
    {
        var half = new Fraction(1, 2);
        Assert.Equal("3/2", Parts(half + 1));
        Assert.Equal("1/4", Parts(0.75 - half));
        Assert.Equal("3/1", Parts(6L * half));
        Assert.Equal("1/6", Parts(half / 3));
        Assert.Equal("-1/2", Parts(-half));
        Assert.True(half == 0.5);
        Assert.True(half != 1L);
    }

    [Fact]
    public void OverflowRaisesFractionErrorsAndLeavesOperandsAlone()
    {
        var max = Fraction.MaxValue;
        // The OverflowException is wrapped in a FractionException whose message names the
        // operation; callers find the cause in InnerException.
        var add = Assert.Throws<FractionException>(() => max + 1);
        Assert.Equal("Add error", add.Message);
        Assert.IsType<OverflowException>(add.InnerException);

        Assert.Equal("Multiply error", Assert.Throws<FractionException>(() => max * 2).Message);
        // Unlike division, a remainder by zero or of an infinity raises an error instead of giving
        // a non-finite result.
        Assert.Equal("Modulus error", Assert.Throws<FractionException>(() => new Fraction(1) % 0).Message);
        Assert.Equal("Modulus error", Assert.Throws<FractionException>(() => Fraction.PositiveInfinity % 2).Message);
        // -MaxValue - 1 would need the one value a stored part may not hold.
        Assert.Throws<FractionException>(() => Fraction.MinValue - 1);
        Assert.Equal("9223372036854775807/1", Parts(max));

        // Cross-multiplying these would need about 4.6e19 and 2.8e19, neither of which fits in a
        // long. Both fractions are already in lowest terms, so the message shows them as they were
        // written.
        var compare = Assert.Throws<FractionException>(() => new Fraction(long.MaxValue, 3).CompareTo(new Fraction(long.MaxValue - 1, 5)));
        Assert.Equal("CompareTo(9223372036854775807/3, 9223372036854775806/5) error", compare.Message);
    }

    /// <summary>
    /// The exact answer, 2^63, is one more than a long can hold. The result is long.MaxValue, in
    /// line with long.MinValue being stored as -long.MaxValue, and it must stay positive.
    /// </summary>
    [Fact]
    public void SubtractingTheMostNegativeWholeNumberDoesNotFlipItsSign()
        => Assert.Equal("9223372036854775807/1", Parts(Fraction.Zero - long.MinValue));

    /// <summary>
    /// NaN has a fixed place, above negative infinity and below the finite values, and equals
    /// itself. Sorting relies on this, since a value that compares false with everything would
    /// leave the order undefined.
    /// </summary>
    [Fact]
    public void OrderingIsTotal()
    {
        Assert.True(new Fraction(2, 1) > new Fraction(3, 2));
        Assert.True(new Fraction(-1, 2) < new Fraction(1, 3));
        Assert.True(Fraction.NaN < new Fraction(-1000));
        Assert.True(Fraction.NaN > Fraction.NegativeInfinity);
        Assert.True(new Fraction(long.MaxValue) < Fraction.PositiveInfinity);
        Assert.Equal(0, Fraction.NaN.CompareTo(Fraction.NaN));

        var sorted = new[] { Fraction.PositiveInfinity, new Fraction(1, 3), Fraction.NaN, new Fraction(-7, 2), Fraction.NegativeInfinity, Fraction.Zero };
        Array.Sort(sorted);
        Assert.Equal(new[] { "-1/0", "0/0", "-7/2", "0/1", "1/3", "1/0" }, sorted.Select(Parts));
    }

    /// <summary>
    /// Null sorts before any value, hence 1. Doubles, longs and text are converted before
    /// comparing, and a type that cannot be converted is rejected by parameter name.
    /// </summary>
    [Fact]
    public void CompareToObjectConvertsOrRejects()
    {
        var half = new Fraction(1, 2);
        Assert.Equal(1, half.CompareTo((object?)null));
        Assert.Equal(0, half.CompareTo((object)0.5));
        Assert.Equal(-1, half.CompareTo((object)1L));
        Assert.Equal(1, half.CompareTo((object)"1/3"));
        Assert.Equal("obj", Assert.Throws<ArgumentException>(() => half.CompareTo(new object())).ParamName);
    }

    [Fact]
    public void EqualityAndHashUseLowestTerms()
    {
        // The property setters do not reduce, so this stays 2/4 and tests that equality and
        // hashing work on the reduced value.
        var raw = new Fraction(1, 2) { Numerator = 2, Denominator = 4 };
        // Inverted leaves the sign in the denominator, giving 1/-2, which must still equal -1/2.
        var inverted = Fraction.Inverted(-2);
        Assert.Equal("1/-2", Parts(inverted));
        Assert.True(raw == new Fraction(1, 2));
        Assert.True(inverted == new Fraction(-1, 2));
        Assert.Equal(new Fraction(1, 2).GetHashCode(), raw.GetHashCode());
        Fraction nan1 = Fraction.NaN, nan2 = default;
        Assert.True(nan1.Equals(nan2) && nan1 == nan2);
        Assert.False(nan1 != nan2);
        // Equals does not convert text, although CompareTo does.
        Assert.False(new Fraction(1, 2).Equals((object)"1/2"));
        Assert.Equal("2/1", Parts(new Fraction(1, 2).Inverse()));
    }

    /// <summary>
    /// ToString() drops a denominator of 1 and uses the current culture's symbols for NaN and the
    /// infinities, while the overload with a format prints both parts, even as 1/0.
    /// </summary>
    [Fact]
    public void TextOutput()
    {
        Assert.Equal("5", new Fraction(5).ToString());
        Assert.Equal("5/1", new Fraction(5).ToString("G", CultureInfo.InvariantCulture));
        Assert.Equal("-3/4", new Fraction(-3, 4).ToString());
        Assert.Equal("1/0", Fraction.PositiveInfinity.ToString("G", CultureInfo.InvariantCulture));
        Assert.Equal(CultureInfo.CurrentCulture.NumberFormat.NaNSymbol, Fraction.NaN.ToString());
        Assert.Equal(CultureInfo.CurrentCulture.NumberFormat.NegativeInfinitySymbol, Fraction.NegativeInfinity.ToString());
        string text = new Fraction(2, 3);
        Assert.Equal("2/3", text);
    }

    [Fact]
    public void Conversions()
    {
        // The cast cuts towards zero: -3.5 becomes -3, not -4.
        Assert.Equal(-3, (int)new Fraction(-7, 2));
        Assert.Equal(10000000000L, (long)new Fraction(10000000000L));
        Assert.Equal(0.75, (double)new Fraction(3, 4));
        Assert.Equal(double.NegativeInfinity, (double)Fraction.NegativeInfinity);
        Assert.True(double.IsNaN((double)Fraction.NaN));

        // Ten billion fits in a long but is above int.MaxValue, 2147483647, so just the narrower
        // cast fails.
        var tooBig = Assert.Throws<FractionException>(() => (int)new Fraction(10000000000L));
        Assert.Equal("Cannot convert to Int32", tooBig.Message);
        Assert.IsType<OverflowException>(tooBig.InnerException);

        var infinite = Assert.Throws<FractionException>(() => (int)Fraction.PositiveInfinity);
        Assert.Equal($"Cannot convert {CultureInfo.CurrentCulture.NumberFormat.PositiveInfinitySymbol} to Int32", infinite.Message);
        // The inner exception tells the two failures apart: NotFiniteNumberException for NaN and
        // the infinities, OverflowException for a finite value that is too large.
        Assert.IsType<NotFiniteNumberException>(infinite.InnerException);
        Assert.Equal($"Cannot convert {CultureInfo.CurrentCulture.NumberFormat.NaNSymbol} to Int64",
            Assert.Throws<FractionException>(() => (long)Fraction.NaN).Message);
    }

    [Fact]
    public void HelpersReduceInPlace()
    {
        // Filled through the setters, so the common factor and the negative denominator are still
        // there for ReduceFraction to deal with.
        var f = new Fraction { Numerator = 10, Denominator = -4 };
        Fraction.ReduceFraction(ref f);
        Assert.Equal("-5/2", Parts(f));

        Fraction a = new(4, 9), b = new(3, 8);
        // Each numerator is reduced against the other's denominator: 4 and 8 share 4, 3 and 9
        // share 3. The two values change, but their product stays 12/72 = 1/6, reached with
        // smaller factors that overflow later.
        Fraction.CrossReducePair(ref a, ref b);
        Assert.Equal("1/3", Parts(a));
        Assert.Equal("1/2", Parts(b));
        Assert.True(a * b == new Fraction(1, 6));
    }
}
