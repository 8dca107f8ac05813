namespace LuaBridge.Tests;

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
