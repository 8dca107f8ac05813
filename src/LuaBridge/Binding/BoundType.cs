namespace LuaBridge.Binding;

/// <summary>One entry of the binder's registry: a type, the Lua name it was bound under and what it exports.</summary>
internal readonly record struct BoundType(Type Type, string LuaName, LuaExport Export);
