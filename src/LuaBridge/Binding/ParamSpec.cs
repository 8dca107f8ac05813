using LuaBridge.Native;

namespace LuaBridge.Binding;

/// <summary>
/// One Lua-visible parameter as overload resolution sees it. <see cref="Optional"/>: the argument may be left
/// out. <see cref="NilFits"/>: an explicit nil is a proper value for it (a reference, a nullable or a
/// defaulted parameter). For a <c>params</c> parameter, <see cref="Kind"/> and <see cref="Type"/> describe
/// the element type.
/// </summary>
internal readonly record struct ParamSpec(ArgKind Kind, Type Type, bool Optional, bool NilFits, bool IsParams = false);
