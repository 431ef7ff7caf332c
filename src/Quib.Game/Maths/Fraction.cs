using System.Globalization;
using System.Numerics;

namespace Quib.Game.Maths;

/// <summary>
/// An exact rational number, always in lowest terms with a positive denominator, for the
/// machine's maths sheet: every probability and return there is a sum of products of draws'
/// chances, so it is exact as a fraction and only rounded when it is printed.
/// </summary>
public readonly struct Fraction : IEquatable<Fraction>, IComparable<Fraction>
{
    private readonly BigInteger _den;

    public Fraction(BigInteger numerator, BigInteger denominator)
    {
        if (denominator.IsZero) throw new DivideByZeroException("A fraction's denominator is 0.");
        if (denominator.Sign < 0)
        {
            numerator = -numerator;
            denominator = -denominator;
        }
        var gcd = BigInteger.GreatestCommonDivisor(numerator, denominator);
        if (!gcd.IsOne && !gcd.IsZero)
        {
            numerator /= gcd;
            denominator /= gcd;
        }
        Numerator = numerator;
        _den = denominator;
    }

    public BigInteger Numerator { get; }

    /// <summary>Positive; a default fraction is 0/1.</summary>
    public BigInteger Denominator => _den.IsZero ? BigInteger.One : _den;

    public static Fraction Zero => default;
    public static Fraction One => new(1, 1);

    public bool IsZero => Numerator.IsZero;

    public static implicit operator Fraction(long value) => new(value, 1);

    public static Fraction operator +(Fraction a, Fraction b) =>
        a.Denominator == b.Denominator
            ? new(a.Numerator + b.Numerator, a.Denominator)
            : new(a.Numerator * b.Denominator + b.Numerator * a.Denominator, a.Denominator * b.Denominator);

    public static Fraction operator -(Fraction a) => new(-a.Numerator, a.Denominator);
    public static Fraction operator -(Fraction a, Fraction b) => a + -b;
    public static Fraction operator *(Fraction a, Fraction b) => new(a.Numerator * b.Numerator, a.Denominator * b.Denominator);
    public static Fraction operator /(Fraction a, Fraction b) => new(a.Numerator * b.Denominator, a.Denominator * b.Numerator);

    public static bool operator ==(Fraction a, Fraction b) => a.Equals(b);
    public static bool operator !=(Fraction a, Fraction b) => !a.Equals(b);
    public static bool operator <(Fraction a, Fraction b) => a.CompareTo(b) < 0;
    public static bool operator >(Fraction a, Fraction b) => a.CompareTo(b) > 0;
    public static bool operator <=(Fraction a, Fraction b) => a.CompareTo(b) <= 0;
    public static bool operator >=(Fraction a, Fraction b) => a.CompareTo(b) >= 0;

    public bool Equals(Fraction other) => Numerator == other.Numerator && Denominator == other.Denominator;
    public override bool Equals(object? obj) => obj is Fraction f && Equals(f);
    public override int GetHashCode() => HashCode.Combine(Numerator, Denominator);
    public int CompareTo(Fraction other) => (Numerator * other.Denominator).CompareTo(other.Numerator * Denominator);

    /// <summary>The nearest double (both parts are scaled down first when they are too long for one).</summary>
    public double ToDouble()
    {
        var n = Numerator;
        var d = Denominator;
        long excess = Math.Max(n.GetBitLength(), d.GetBitLength()) - 1000;
        if (excess > 0)
        {
            n >>= (int)excess;
            d >>= (int)excess;
            if (d.IsZero) return n.Sign * double.PositiveInfinity;
        }
        return (double)n / (double)d;
    }

    /// <summary>The value rounded half away from zero to <paramref name="decimals"/> places, computed exactly: "0.052631578947".</summary>
    public string ToDecimal(int decimals)
    {
        var scale = BigInteger.Pow(10, decimals);
        var scaled = BigInteger.Abs(Numerator) * scale;
        var q = BigInteger.DivRem(scaled, Denominator, out var rem);
        if (rem * 2 >= Denominator) q += 1;
        string digits = q.ToString(CultureInfo.InvariantCulture).PadLeft(decimals + 1, '0');
        string sign = Numerator.Sign < 0 && !q.IsZero ? "-" : "";
        return decimals == 0 ? sign + digits : sign + digits[..^decimals] + "." + digits[^decimals..];
    }

    /// <summary>"numerator/denominator", or the whole number alone.</summary>
    public override string ToString() =>
        Denominator.IsOne
            ? Numerator.ToString(CultureInfo.InvariantCulture)
            : Numerator.ToString(CultureInfo.InvariantCulture) + "/" + Denominator.ToString(CultureInfo.InvariantCulture);
}
