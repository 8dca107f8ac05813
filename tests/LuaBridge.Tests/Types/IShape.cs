namespace LuaBridge.Tests;

[LuaClass("test.IShape")]
public interface IShape
{
    double Area();
}
