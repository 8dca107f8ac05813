using System.Reflection;

namespace LuaBridge.Binding;

/// <summary>The members of a type that scripts see, by Lua name.</summary>
internal sealed class MemberSet
{
    public Dictionary<string, List<MethodInfo>> Methods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MemberInfo> Getters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MemberInfo> Setters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, object> Constants { get; } = new(StringComparer.Ordinal);
    public List<ConstructorInfo> Constructors { get; } = new();

    /// <summary>C# operators by the metamethod that carries them (<c>__add</c>, ...).</summary>
    public Dictionary<string, List<MethodInfo>> Operators { get; } = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, string> s_metamethods = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private static bool Visible(MemberInfo m, LuaExport export)
    {
        if (m.IsDefined(typeof(LuaIgnoreAttribute), true))
        {
            return false;
        }

        Type? d = m.DeclaringType;
        if (d == typeof(object) || d == typeof(ValueType) || d == typeof(Enum) || d == typeof(Delegate) || d == typeof(MulticastDelegate))
        {
            return false;
        }

        return export == LuaExport.AllPublic || m.IsDefined(typeof(LuaMemberAttribute), true);
    }

    private static string LuaName(MemberInfo m) => m.GetCustomAttribute<LuaMemberAttribute>(true)?.Name ?? m.Name;

    public static MemberSet Collect(Type type, LuaExport export, bool isStatic)
    {
        var set = new MemberSet();
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);

        // Derived declarations hide base ones with the same signature (`new` members).
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(flags).OrderByDescending(m => Depth(m.DeclaringType)))
        {
            if (m.IsSpecialName || m.IsGenericMethodDefinition || !Visible(m, export) || !InvokerCompiler.IsBindable(m))
            {
                continue;
            }

            string name = LuaName(m);
            string sig = name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")";
            if (!seen.Add(sig))
            {
                continue;
            }

            if (!set.Methods.TryGetValue(name, out var list))
            {
                set.Methods[name] = list = new List<MethodInfo>();
            }

            list.Add(m);
        }
        // Keep declaration order within a name (reflection order), most derived first across types.
        foreach (var list in set.Methods.Values)
        {
            list.Sort((a, b) => Depth(b.DeclaringType).CompareTo(Depth(a.DeclaringType)));
        }

        foreach (var p in type.GetProperties(flags).OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (p.GetIndexParameters().Length > 0 || !Visible(p, export) || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer)
            {
                continue;
            }

            string name = LuaName(p);
            if (p.GetMethod is { IsPublic: true } && !set.Getters.ContainsKey(name))
            {
                set.Getters[name] = p;
            }

            if (p.SetMethod is { IsPublic: true } && !set.Setters.ContainsKey(name))
            {
                set.Setters[name] = p;
            }
        }
        foreach (var f in type.GetFields(flags).OrderByDescending(f => Depth(f.DeclaringType)))
        {
            if (!Visible(f, export) || f.FieldType.IsByRefLike || f.FieldType.IsPointer)
            {
                continue;
            }

            string name = LuaName(f);
            if (f.IsLiteral)
            {
                if (isStatic && f.GetRawConstantValue() is { } v && !set.Constants.ContainsKey(name))
                {
                    set.Constants[name] = f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, v) : v;
                }

                continue;
            }
            if (!set.Getters.ContainsKey(name))
            {
                set.Getters[name] = f;
            }

            if (!f.IsInitOnly && !set.Setters.ContainsKey(name))
            {
                set.Setters[name] = f;
            }
        }
        if (!isStatic)
        {
            // Operators are static, but Lua finds them on the instances' metatable.
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy))
            {
                if (m.IsSpecialName && s_metamethods.TryGetValue(m.Name, out var mm) && Visible(m, export) && InvokerCompiler.IsBindable(m))
                {
                    if (!set.Operators.TryGetValue(mm, out var list))
                    {
                        set.Operators[mm] = list = new List<MethodInfo>();
                    }

                    list.Add(m);
                }
            }
        }
        if (isStatic)
        {
            foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            {
                if (Visible(c, export) && InvokerCompiler.IsBindable(c))
                {
                    set.Constructors.Add(c);
                }
            }
            // Nested types are bound on their own; methods and properties win over nothing else.
        }
        return set;
    }

    private static readonly HashSet<string> s_listMembers = ["Add", "Insert", "RemoveAt", "Remove", "Clear", "Contains", "IndexOf", "Count"];
    private static readonly HashSet<string> s_mapMembers = ["Add", "Remove", "Clear", "ContainsKey", "TryGetValue", "Count"];

    /// <summary>Members for a type nobody bound: the usual ones of collections, nothing for the rest.</summary>
    public static MemberSet ForUnbound(Type type)
    {
        HashSet<string>? keep = null;
        if (type.IsArray)
        {
            var arr = new MemberSet();
            arr.Getters["Length"] = type.GetProperty("Length")!;
            return arr;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                keep = s_listMembers;
            }
            else if (def == typeof(Dictionary<,>))
            {
                keep = s_mapMembers;
            }
        }
        if (keep is null)
        {
            return new MemberSet();
        }

        var all = Collect(type, LuaExport.AllPublic, isStatic: false);
        var set = new MemberSet();
        foreach (var (k, v) in all.Methods)
        {
            if (keep.Contains(k))
            {
                set.Methods[k] = v;
            }
        }

        foreach (var (k, v) in all.Getters)
        {
            if (keep.Contains(k))
            {
                set.Getters[k] = v;
            }
        }

        return set;
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType)
        {
            d++;
        }

        return d;
    }
}
