namespace LuaBridge.Tests;

[LuaClass("test.Point")]
public struct Point(float x, float y)
{
    public float X = x;
    public float Y = y;
    public readonly float Length() => MathF.Sqrt(X * X + Y * Y);
    public void Scale(float k)
    {
        X *= k;
        Y *= k;
    }
}
