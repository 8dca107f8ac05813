namespace LuaBridge;

/// <summary>Exports a member under <see cref="LuaExport.Marked"/>; <see cref="Name"/> renames it for scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaMemberAttribute : Attribute
{
    public string? Name { get; set; }
}
