namespace LuaBridge.Tests;

/// <summary>A value type with operators, as scripts use them on vectors.</summary>
[LuaClass("test.Money")]
public readonly struct Money(int cents) : IEquatable<Money>
{
    public int Cents { get; } = cents;

    public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);
    public static Money operator -(Money a, Money b) => new(a.Cents - b.Cents);
    public static Money operator *(Money a, int k) => new(a.Cents * k);
    public static Money operator *(Money a, Money b) => new(a.Cents * b.Cents);
    public static Money operator /(Money a, int k) => new(a.Cents / k);
    public static Money operator -(Money a) => new(-a.Cents);
    public static bool operator ==(Money a, Money b) => a.Cents == b.Cents;
    public static bool operator !=(Money a, Money b) => !(a == b);
    public static bool operator <(Money a, Money b) => a.Cents < b.Cents;
    public static bool operator >(Money a, Money b) => a.Cents > b.Cents;
    public static bool operator <=(Money a, Money b) => a.Cents <= b.Cents;
    public static bool operator >=(Money a, Money b) => a.Cents >= b.Cents;

    public bool Equals(Money other) => this == other;
    public override bool Equals(object? obj) => obj is Money m && this == m;
    public override int GetHashCode() => Cents;
    public override string ToString() => Cents + "c";
}
