namespace LuaBridge.Tests;

[LuaClass("test.Color")]
public enum Color { Red = 1, Green = 2, Blue = 4 }
