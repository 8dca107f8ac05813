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

/// <summary>A value type that is IEquatable but has no == operator.</summary>
[LuaClass("test.Cell")]
public readonly struct Cell(int row, int column) : IEquatable<Cell>
{
    public int Row { get; } = row;
    public int Column { get; } = column;

    public bool Equals(Cell other) => Row == other.Row && Column == other.Column;
    public override bool Equals(object? obj) => obj is Cell c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(Row, Column);
}

/// <summary>A class whose == compares names: two objects with one name are equal.</summary>
[LuaClass("test.Tag")]
public sealed class Tag(string name)
{
    public string Name { get; } = name;

    public static bool operator ==(Tag? a, Tag? b) => a?.Name == b?.Name;
    public static bool operator !=(Tag? a, Tag? b) => !(a == b);

    public override bool Equals(object? obj) => obj is Tag t && t.Name == Name;
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);
}
