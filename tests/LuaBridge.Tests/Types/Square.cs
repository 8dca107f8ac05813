namespace LuaBridge.Tests;

public sealed class Square(double side) : IShape
{
    public double Area() => side * side;
    public double Side => side;
}
