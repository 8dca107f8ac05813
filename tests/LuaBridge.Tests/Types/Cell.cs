namespace LuaBridge.Tests;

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
