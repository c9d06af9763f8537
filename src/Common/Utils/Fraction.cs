/*
 * Computes with fractions of two longs, compares them, and converts them from and to numbers and
 * text. The arithmetic operators end in Add, Multiply or Modulus: subtraction adds a negated
 * operand, division multiplies by an inverse. Add and Multiply work in checked arithmetic and pass
 * the raw parts to Result, which reduces them and rejects what cannot be stored. The setters and
 * Raw skip reduction, so Equals, CompareTo and GetHashCode reduce before they read the parts.
 * Infinities run through the same formulas as a zero denominator, and the sign of the numerator
 * then decides the kind.
 */
using System.Globalization;

namespace Tarvello.Common.Utils.Runtime;

/// <summary>
/// An exact rational number: a 64-bit numerator over a 64-bit denominator in lowest terms. A zero
/// denominator encodes the three indeterminate values (numerator -1, 0, +1: negative infinity,
/// not-a-number, positive infinity). The default value is not-a-number. Arithmetic detects 64-bit
/// overflow and raises <see cref="FractionException"/>; the most negative 64-bit value never enters
/// through a constructor, so negating a stored part cannot overflow.
/// </summary>
public struct Fraction : IComparable, IComparable<Fraction>, IEquatable<Fraction>, IFormattable
{
    /// <summary>Kinds of indeterminate value; the kind is the sign of the numerator.</summary>
    public enum Indeterminates
    {
        /// <summary>
        /// These numbers are stored as the numerator by the constructor and read back from its sign
        /// by Kind, so they must stay 0, 1 and -1.
        /// </summary>
        NaN = 0,
        PositiveInfinity = 1,
        NegativeInfinity = -1,
    }

    /// <summary>The double nearest to 1 / long.MaxValue: the smallest magnitude a double may have to be converted.</summary>
    public const double EpsilonDouble = 1.0842021724855044e-19;

    public static readonly Fraction NaN = new(Indeterminates.NaN);
    public static readonly Fraction PositiveInfinity = new(Indeterminates.PositiveInfinity);
    public static readonly Fraction NegativeInfinity = new(Indeterminates.NegativeInfinity);
    public static readonly Fraction Zero = new(0L, 1L);
    public static readonly Fraction Epsilon = new(1L, long.MaxValue);
    public static readonly Fraction MaxValue = new(long.MaxValue, 1L);
    /// <summary>
    /// Minus long.MaxValue, not long.MinValue, which keeps the range symmetric: negating MinValue
    /// gives exactly MaxValue.
    /// </summary>
    public static readonly Fraction MinValue = new(-long.MaxValue, 1L);

    private long _numerator;
    private long _denominator;

    public Fraction(long wholeNumber)
    {
        // Takes the value through Admit, so long.MinValue is stored as -long.MaxValue. A whole
        // number over 1 is already in lowest terms and needs no reduction.
        _numerator = Admit(wholeNumber);
        _denominator = 1;
    }

    public Fraction(long numerator, long denominator)
    {
        _numerator = Admit(numerator);
        _denominator = Admit(denominator);
        // Normalizes sign and size, so 6/-8 is stored as -3/4 and 0/5 as 0/1. A zero denominator
        // is accepted and becomes an indeterminate value: 5/0 is stored as 1/0, positive infinity.
        ReduceFraction(ref this);
    }

    public Fraction(double floatingPointNumber) => this = ToFraction(floatingPointNumber);

    public Fraction(string inValue) => this = ToFraction(inValue);

    public Fraction(Indeterminates type)
    {
        _numerator = (long)type;
        _denominator = 0;
    }

    /// <summary>The raw numerator; writing it can leave the value outside lowest terms.</summary>
    public long Numerator
    {
        readonly get => _numerator;
        set => _numerator = value;
    }

    /// <summary>The raw denominator; writing it can leave the value outside lowest terms.</summary>
    public long Denominator
    {
        readonly get => _denominator;
        set => _denominator = value;
    }

    /// <summary>
    /// These four tests look only at zero and sign, so they also hold for unreduced parts such as
    /// 7/0. The default value has both parts zero and therefore tests as not-a-number.
    /// </summary>
    public readonly bool IsNaN => _denominator == 0 && _numerator == 0;
    public readonly bool IsInfinity => _denominator == 0 && _numerator != 0;
    public readonly bool IsPositiveInfinity => _denominator == 0 && _numerator > 0;
    public readonly bool IsNegativeInfinity => _denominator == 0 && _numerator < 0;

    /// <summary>
    /// Meaningful only while the denominator is 0; for 3/4 it would report PositiveInfinity.
    /// Callers test the denominator first.
    /// </summary>
    private readonly Indeterminates Kind => (Indeterminates)Math.Sign(_numerator);

    /// <summary>
    /// Moves long.MinValue up by one, because its negation does not fit a long. Other values pass
    /// unchanged.
    /// </summary>
    private static long Admit(long value) => value == long.MinValue ? -long.MaxValue : value;

    /// <summary>
    /// Stores the parts untouched, without Admit or reduction. Result depends on this to see a
    /// long.MinValue that a constructor would silently replace.
    /// </summary>
    private static Fraction Raw(long numerator, long denominator)
    {
        var f = default(Fraction);
        f._numerator = numerator;
        f._denominator = denominator;
        return f;
    }

    // ------------------------------------------------------------ conversion in

    public static Fraction ToFraction(long inValue) => new(inValue);

    public static Fraction ToFraction(double inValue)
    {
        // The special values go first: not-a-number would fail each range comparison below and
        // reach the expansion, and an infinity would be reported as an overflow.
        if (double.IsNaN(inValue)) return NaN;
        if (double.IsNegativeInfinity(inValue)) return NegativeInfinity;
        if (double.IsPositiveInfinity(inValue)) return PositiveInfinity;
        // No nonzero double is smaller in magnitude than double.Epsilon, so this catches just
        // zero. It must precede the EpsilonDouble test, which would reject zero as too small to
        // represent.
        if (Math.Abs(inValue) < double.Epsilon) return Zero;
        if (inValue > long.MaxValue) throw new OverflowException($"Double {inValue} too large");
        if (inValue < -(double)long.MaxValue) throw new OverflowException($"Double {inValue} too small");
        if (-EpsilonDouble < inValue && inValue < EpsilonDouble) throw new ArithmeticException($"Double {inValue} cannot be represented");

        // The expansion runs on the magnitude; the sign goes back onto the numerator at the end,
        // so the denominator stays positive throughout.
        int sign = Math.Sign(inValue);
        double x = Math.Abs(inValue);
        // Continued-fraction expansion until the convergent matches the double exactly.
        long n = (long)x;
        // d is the current denominator, p the one before it, and z the remaining value whose whole
        // part is the next term. With 2.5, n starts at 2 and z at 2.5; one round gives z = 2, d =
        // 2 and n = 5, and z being whole ends the loop with 5/2.
        double d = 1, p = 0, z = x;
        // Stops when z has no fractional part left or n / d reproduces x; the cap of 596 rounds
        // guarantees an end when rounding lets neither happen.
        for (int i = 0; i < 596 && z != Math.Floor(z) && Math.Abs(x - n / d) > double.Epsilon; i++)
        {
            z = 1.0 / (z - Math.Floor(z));
            // The recurrence for convergent denominators: the new one is the current one times the
            // next term, plus the previous one. p must take the old d before d is overwritten.
            double next = d * Math.Floor(z) + p;
            p = d;
            d = next;
            // Only denominators are carried along; the numerator is x times d rounded to the
            // nearest integer, by adding a half and truncating.
            n = (long)(x * d + 0.5);
        }
        return new Fraction(n * sign, (long)d);
    }

    /// <summary>
    /// Accepts the culture's symbols for the indeterminate values, "numerator/denominator", a whole
    /// number or a decimal number. Malformed or oversized parts raise the parser's own
    /// FormatException or OverflowException, not a FractionException.
    /// </summary>
    public static Fraction ToFraction(string inValue)
    {
        if (inValue is null) throw new ArgumentNullException(nameof(inValue));
        if (inValue.Length == 0) throw new ArgumentException("The text is empty.", nameof(inValue));

        var culture = CultureInfo.CurrentCulture;
        var nfi = culture.NumberFormat;
        string trimmed = inValue.Trim();
        if (trimmed == nfi.NaNSymbol) return NaN;
        if (trimmed == nfi.PositiveInfinitySymbol) return PositiveInfinity;
        if (trimmed == nfi.NegativeInfinitySymbol) return NegativeInfinity;

        int slash = inValue.IndexOf('/');
        // Both sides are parsed as signed integers that may have surrounding blanks, so "6 / -8"
        // gives -3/4 and "1/0" gives positive infinity.
        if (slash >= 0)
        {
            long numerator = long.Parse(inValue.AsSpan(0, slash), NumberStyles.Integer, culture);
            long denominator = long.Parse(inValue.AsSpan(slash + 1), NumberStyles.Integer, culture);
            return new Fraction(numerator, denominator);
        }
        // Text without this separator is parsed directly as a long, which keeps all its digits;
        // going through double would round whole numbers beyond 2^53.
        if (!inValue.Contains(nfi.CurrencyDecimalSeparator, StringComparison.Ordinal))
            return new Fraction(long.Parse(inValue, NumberStyles.Integer, culture));
        return ToFraction(double.Parse(inValue, culture));
    }

    public static implicit operator Fraction(long value) => new(value);
    public static implicit operator Fraction(double value) => ToFraction(value);
    public static implicit operator Fraction(string value) => ToFraction(value);

    // ------------------------------------------------------------ conversion out

    public readonly int ToInt32()
    {
        if (_denominator == 0)
            throw new FractionException($"Cannot convert {IndeterminateName(Kind)} to Int32", new NotFiniteNumberException());
        // Integer division drops the remainder toward zero, so 7/2 gives 3 and -7/2 gives -3. The
        // range test applies to this quotient, not to the numerator, which may be far larger.
        long whole = _numerator / _denominator;
        if (whole < int.MinValue || whole > int.MaxValue)
            throw new FractionException("Cannot convert to Int32", new OverflowException());
        return (int)whole;
    }

    public readonly long ToInt64()
    {
        if (_denominator == 0)
            throw new FractionException($"Cannot convert {IndeterminateName(Kind)} to Int64", new NotFiniteNumberException());
        // This quotient would be 2^63, one more than a long holds. The setters can produce such
        // parts, since they bypass Admit.
        if (_denominator == -1 && _numerator == long.MinValue)
            throw new FractionException("Cannot convert to Int64", new OverflowException());
        return _numerator / _denominator;
    }

    public readonly double ToDouble()
    {
        if (_denominator == 1) return _numerator;
        if (_denominator == 0)
        {
            return Kind switch
            {
                Indeterminates.NegativeInfinity => double.NegativeInfinity,
                Indeterminates.PositiveInfinity => double.PositiveInfinity,
                _ => double.NaN,
            };
        }
        // Both parts are rounded to double before dividing, so parts beyond 2^53 can lose digits.
        return (double)_numerator / _denominator;
    }

    public static explicit operator int(Fraction frac) => frac.ToInt32();
    public static explicit operator long(Fraction frac) => frac.ToInt64();
    public static explicit operator double(Fraction frac) => frac.ToDouble();
    public static implicit operator string(Fraction frac) => frac.ToString();

    // ------------------------------------------------------------ text

    public override readonly string ToString()
    {
        // A whole number prints without its denominator. Under the same culture,
        // ToFraction(string) reads this text back to the same value.
        var culture = CultureInfo.CurrentCulture;
        if (_denominator == 1) return _numerator.ToString(culture);
        if (_denominator == 0) return IndeterminateName(Kind);
        return string.Concat(_numerator.ToString(culture), "/", _denominator.ToString(culture));
    }

    /// <summary>Always numerator/denominator, each part formatted with <paramref name="format"/> (5 gives "5/1", +infinity "1/0").</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => string.Concat(_numerator.ToString(format, formatProvider), "/", _denominator.ToString(format, formatProvider));

    private static string IndeterminateName(Indeterminates kind)
    {
        var nfi = CultureInfo.CurrentCulture.NumberFormat;
        return kind switch
        {
            Indeterminates.NegativeInfinity => nfi.NegativeInfinitySymbol,
            Indeterminates.PositiveInfinity => nfi.PositiveInfinitySymbol,
            _ => nfi.NaNSymbol,
        };
    }

    // ------------------------------------------------------------ inversion

    /// <summary>Numerator and denominator exchanged as they are, without reduction.</summary>
    public readonly Fraction Inverse() => Raw(_denominator, _numerator);

    /// <summary>1 over <paramref name="value"/>, without reduction.</summary>
    public static Fraction Inverted(long value) => Raw(1, Admit(value));

    public static Fraction Inverted(double value) => ToFraction(value).Inverse();

    // ------------------------------------------------------------ arithmetic

    public static Fraction operator -(Fraction left) => Negate(left);

    public static Fraction operator +(Fraction left, Fraction right) => Add(left, right);
    public static Fraction operator +(long left, Fraction right) => Add(new Fraction(left), right);
    public static Fraction operator +(Fraction left, long right) => Add(left, new Fraction(right));
    /// <summary>
    /// A double operand is converted before Add is entered, so an OverflowException or
    /// ArithmeticException from ToFraction reaches the caller without a FractionException around
    /// it. The other operators taking a double behave alike.
    /// </summary>
    public static Fraction operator +(double left, Fraction right) => Add(ToFraction(left), right);
    public static Fraction operator +(Fraction left, double right) => Add(left, ToFraction(right));

    public static Fraction operator -(Fraction left, Fraction right) => Add(left, Negate(right));
    public static Fraction operator -(long left, Fraction right) => Add(new Fraction(left), Negate(right));
    // The operand is admitted before it is negated, so subtracting long.MinValue adds long.MaxValue
    // rather than wrapping to a negative number.
    public static Fraction operator -(Fraction left, long right) => Add(left, Negate(new Fraction(right)));
    public static Fraction operator -(double left, Fraction right) => Add(ToFraction(left), Negate(right));
    public static Fraction operator -(Fraction left, double right) => Add(left, ToFraction(-right));

    public static Fraction operator *(Fraction left, Fraction right) => Multiply(left, right);
    public static Fraction operator *(long left, Fraction right) => Multiply(new Fraction(left), right);
    public static Fraction operator *(Fraction left, long right) => Multiply(left, new Fraction(right));
    public static Fraction operator *(double left, Fraction right) => Multiply(ToFraction(left), right);
    public static Fraction operator *(Fraction left, double right) => Multiply(left, ToFraction(right));

    /// <summary>
    /// Dividing by zero does not throw: the inverse of 0/1 is 1/0, so 3 / 0 becomes 3/0 and reduces
    /// to positive infinity, while 0 / 0 becomes not-a-number. An inverse may carry a negative
    /// denominator, which Result corrects after the multiplication.
    /// </summary>
    public static Fraction operator /(Fraction left, Fraction right) => Multiply(left, right.Inverse());
    public static Fraction operator /(long left, Fraction right) => Multiply(new Fraction(left), right.Inverse());
    public static Fraction operator /(Fraction left, long right) => Multiply(left, Inverted(right));
    public static Fraction operator /(double left, Fraction right) => Multiply(ToFraction(left), right.Inverse());
    public static Fraction operator /(Fraction left, double right) => Multiply(left, Inverted(right));

    public static Fraction operator %(Fraction left, Fraction right) => Modulus(left, right);
    public static Fraction operator %(long left, Fraction right) => Modulus(new Fraction(left), right);
    public static Fraction operator %(Fraction left, long right) => Modulus(left, new Fraction(right));
    public static Fraction operator %(double left, Fraction right) => Modulus(ToFraction(left), right);
    public static Fraction operator %(Fraction left, double right) => Modulus(left, ToFraction(right));

    private static Fraction Negate(Fraction frac) => new(-frac._numerator, frac._denominator);

    private static Fraction Add(Fraction left, Fraction right)
    {
        if (left.IsNaN || right.IsNaN) return NaN;
        try
        {
            // Dividing out the common divisor keeps the products small. For 1/6 + 1/4 it is 2,
            // leaving 3 and 2, so the numerator is 1*2 + 1*3 = 5 and the denominator 2*3*2 = 12.
            // For a zero denominator GCD returns 1, so an infinity plus a finite value keeps
            // denominator 0.
            long gcd = GCD(left._denominator, right._denominator);
            long leftDen = left._denominator / gcd;
            long rightDen = right._denominator / gcd;
            // Without checked, an overflow could wrap to a wrong but plausible number; with it,
            // the catch below turns the overflow into a FractionException.
            long numerator = checked(left._numerator * rightDen + right._numerator * leftDen);
            long denominator = checked(rightDen * leftDen * gcd);
            return Result(numerator, denominator);
        }
        catch (Exception ex)
        {
            throw new FractionException("Add error", ex);
        }
    }

    private static Fraction Multiply(Fraction left, Fraction right)
    {
        if (left.IsNaN || right.IsNaN) return NaN;
        try
        {
            // Cancelling before multiplying avoids overflows that the final reduction would come
            // too late to prevent. The operands are copies, so the caller's values stay as they
            // were.
            CrossReducePair(ref left, ref right);
            long numerator = checked(left._numerator * right._numerator);
            long denominator = checked(left._denominator * right._denominator);
            return Result(numerator, denominator);
        }
        catch (Exception ex)
        {
            throw new FractionException("Multiply error", ex);
        }
    }

    private static Fraction Modulus(Fraction left, Fraction right)
    {
        if (left.IsNaN || right.IsNaN) return NaN;
        try
        {
            // The quotient is truncated toward zero, so the remainder takes the sign of the left
            // operand: 7/2 % 1 is 7/2 - 3 = 1/2, and -7/2 % 1 is -1/2. With a zero divisor or an
            // infinite left operand the quotient is indeterminate, and ToInt64 raises the failure
            // that is wrapped below.
            long quotient = (left / right).ToInt64();
            long multiple = checked(right._numerator * quotient);
            return left - new Fraction(multiple, right._denominator);
        }
        catch (Exception ex)
        {
            throw new FractionException("Modulus error", ex);
        }
    }

    /// <summary>
    /// Lowest terms of an arithmetic result. A part that is still long.MinValue cannot be stored
    /// without changing the value, so it counts as an overflow.
    /// </summary>
    private static Fraction Result(long numerator, long denominator)
    {
        var f = Raw(numerator, denominator);
        ReduceFraction(ref f);
        // Must follow the reduction, which may still shrink the part. For example -2^62 * 2 passes
        // the checked product as long.MinValue over 1, cannot be reduced, and is rejected here.
        if (f._numerator == long.MinValue || f._denominator == long.MinValue)
            throw new OverflowException("The result does not fit a 64-bit fraction.");
        return f;
    }

    // ------------------------------------------------------------ comparison

    public static bool operator ==(Fraction left, Fraction right) => left.Equals(right);
    public static bool operator !=(Fraction left, Fraction right) => !left.Equals(right);
    public static bool operator ==(Fraction left, long right) => left.Equals(new Fraction(right));
    public static bool operator !=(Fraction left, long right) => !left.Equals(new Fraction(right));
    /// <summary>
    /// The double is converted first, so one outside the representable range makes the comparison
    /// throw instead of returning false.
    /// </summary>
    public static bool operator ==(Fraction left, double right) => left.Equals(ToFraction(right));
    public static bool operator !=(Fraction left, double right) => !left.Equals(ToFraction(right));

    /// <summary>
    /// The four ordering operators follow CompareTo's total order, so unlike with double,
    /// not-a-number &lt; 1 is true.
    /// </summary>
    public static bool operator <(Fraction left, Fraction right) => left.CompareTo(right) < 0;
    public static bool operator >(Fraction left, Fraction right) => left.CompareTo(right) > 0;
    public static bool operator <=(Fraction left, Fraction right) => left.CompareTo(right) <= 0;
    public static bool operator >=(Fraction left, Fraction right) => left.CompareTo(right) >= 0;

    /// <summary>Equal when the lowest terms match. Not-a-number equals itself, so fractions work as dictionary keys.</summary>
    public readonly bool Equals(Fraction other)
    {
        // Reduces copies, so a value set to 2/4 through the setters equals 1/2 while its stored
        // parts remain 2 and 4.
        var a = this;
        ReduceFraction(ref a);
        ReduceFraction(ref other);
        return a._numerator == other._numerator && a._denominator == other._denominator;
    }

    public override readonly bool Equals(object? obj) => obj is Fraction f && Equals(f);

    public override int GetHashCode()
    {
        // Equal values must hash alike, so the hash is taken from the lowest terms that Equals
        // compares. The reduction writes to this instance, which is why the method is not
        // readonly.
        ReduceFraction(ref this);
        return Hash64(_numerator) ^ Hash64(_denominator);
    }

    /// <summary>
    /// Folds the upper 32 bits into the lower ones, so that both halves of the long affect the
    /// hash.
    /// </summary>
    private static int Hash64(long value) => unchecked((int)value ^ (int)(value >> 32));

    /// <summary>
    /// Total order: negative infinity, not-a-number, the finite values by size, positive infinity.
    /// </summary>
    public readonly int CompareTo(Fraction right)
    {
        var left = this;
        if (left._denominator == 0) return IndeterminateCompare(left.Kind, right);
        // The helper expects the indeterminate value on the left, so the operands are swapped and
        // the sign reversed: 5 against not-a-number gives -(-1) = 1.
        if (right._denominator == 0) return -IndeterminateCompare(right.Kind, left);

        // Cross-multiplying keeps the order only for positive denominators, which the reduction
        // ensures; smaller parts also overflow less often.
        ReduceFraction(ref left);
        ReduceFraction(ref right);
        try
        {
            // For 1/3 and 2/5 this compares 1*5 with 2*3, so 5 < 6 gives -1. Products beyond 64
            // bits raise a FractionException rather than a guessed order.
            long lhs = checked(left._numerator * right._denominator);
            long rhs = checked(right._numerator * left._denominator);
            return lhs.CompareTo(rhs) switch { < 0 => -1, > 0 => 1, _ => 0 };
        }
        catch (OverflowException ex)
        {
            throw new FractionException($"CompareTo({this}, {right}) error", ex);
        }
    }

    public readonly int CompareTo(object? obj)
    {
        // Null sorts before any fraction. The type match is exact, so a boxed int is refused
        // although a boxed long is accepted.
        return obj switch
        {
            null => 1,
            Fraction f => CompareTo(f),
            long l => CompareTo(new Fraction(l)),
            double d => CompareTo(ToFraction(d)),
            string s => CompareTo(ToFraction(s)),
            _ => throw new ArgumentException("Must be convertible to Fraction", nameof(obj)),
        };
    }

    private static int IndeterminateCompare(Indeterminates leftKind, Fraction right)
    {
        switch (leftKind)
        {
            case Indeterminates.NegativeInfinity:
                return right.IsNegativeInfinity ? 0 : -1;
            case Indeterminates.PositiveInfinity:
                return right.IsPositiveInfinity ? 0 : 1;
            // Not-a-number stands above negative infinity alone; against a finite value or
            // positive infinity it is the smaller.
            default:
                if (right.IsNaN) return 0;
                return right.IsNegativeInfinity ? 1 : -1;
        }
    }

    // ------------------------------------------------------------ reduction

    /// <summary>Brings <paramref name="frac"/> to lowest terms with a positive denominator (or to its indeterminate kind).</summary>
    public static void ReduceFraction(ref Fraction frac)
    {
        // Tested before the zero numerator; otherwise 0/0 would turn into 0/1 and not-a-number
        // would become zero.
        if (frac._denominator == 0)
        {
            frac._numerator = Math.Sign(frac._numerator);
            return;
        }
        if (frac._numerator == 0)
        {
            // Gives zero a single form, so 0/5 and 0/-3 both equal 0/1.
            frac._denominator = 1;
            return;
        }
        long gcd = GCD(frac._numerator, frac._denominator);
        frac._numerator /= gcd;
        frac._denominator /= gcd;
        if (frac._denominator < 0)
        {
            // Moves the sign to the numerator: 3/-4 becomes -3/4. Negating long.MinValue leaves it
            // unchanged here, and Result relies on still finding it afterwards.
            frac._numerator = unchecked(-frac._numerator);
            frac._denominator = unchecked(-frac._denominator);
        }
    }

    /// <summary>
    /// Cancels common factors across a pair about to be multiplied (a's numerator with b's
    /// denominator and the other way round). The product is unchanged; the values themselves are not.
    /// </summary>
    public static void CrossReducePair(ref Fraction frac1, ref Fraction frac2)
    {
        // Pairs with an indeterminate value stay as they are. Multiply then gets a denominator of
        // 0, and the numerator's sign decides: infinity * -2 is -2/0, negative infinity, and
        // infinity * 0 is 0/0, not-a-number.
        if (frac1._denominator == 0 || frac2._denominator == 0) return;
        // For 4/9 * 3/8 the first divisor is 4, leaving 1/9 and 3/2; the second is 3, leaving 1/3
        // and 1/2, whose product 1/6 needs no further reduction.
        long gcdTop = GCD(frac1._numerator, frac2._denominator);
        frac1._numerator /= gcdTop;
        frac2._denominator /= gcdTop;
        long gcdBottom = GCD(frac1._denominator, frac2._numerator);
        frac1._denominator /= gcdBottom;
        frac2._numerator /= gcdBottom;
    }

    /// <summary>
    /// Euclid's algorithm on unsigned magnitudes, so the divisor is positive whatever the signs.
    /// For 12 and 18 the remainders run 12, 6, 0 and the result is 6.
    /// </summary>
    private static long GCD(long left, long right)
    {
        ulong a = Magnitude(left);
        ulong b = Magnitude(right);
        // Also covers a zero argument, for which 1 is returned, so callers can divide by the
        // result without a zero check.
        if (a <= 1 || b <= 1) return 1;
        while (b != 0)
        {
            ulong r = a % b;
            a = b;
            b = r;
        }
        // Only a pair of long.MinValue parts has 2^63 as divisor; halve it so it stays a long.
        return a > long.MaxValue ? (long)(a / 2) : (long)a;
    }

    /// <summary>
    /// Adding 1 before negating keeps long.MinValue in range: it becomes 2^63 - 1, and the final 1
    /// is added as ulong to give 2^63. For -5 the steps are -4, 4 and 5.
    /// </summary>
    private static ulong Magnitude(long value) => value < 0 ? (ulong)(-(value + 1)) + 1 : (ulong)value;
}
