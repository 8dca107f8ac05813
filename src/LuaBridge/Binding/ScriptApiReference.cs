using System.Globalization;
using System.Reflection;
using System.Text;
using LuaBridge.Binding;

namespace LuaBridge;

/// <summary>
/// Writes what scripts see of a binder's classes as Markdown: the namespace tables, then every bound class
/// with its class-table members, instance members and operators, in Lua's spelling. The order is fixed
/// (ordinal by name, overloads by signature), so the same bindings always give the same text.
/// </summary>
public static class ScriptApiReference
{
    public static string Write(LuaBinder binder, string header)
    {
        var types = binder.Registry.OrderBy(t => t.LuaName, StringComparer.Ordinal).ToList();
        var classNames = types.Select(t => t.LuaName).ToHashSet(StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append("# Script API\n\n").Append(header.TrimEnd()).Append("\n\n");
        WriteNamespaces(sb, types, classNames);
        foreach (var bound in types)
        {
            WriteType(sb, binder, bound);
        }

        return sb.ToString();
    }

    private static void WriteNamespaces(StringBuilder sb, List<BoundType> types, HashSet<string> classNames)
    {
        var namespaces = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var t in types)
        {
            int dot = t.LuaName.LastIndexOf('.');
            string owner = dot < 0 ? "" : t.LuaName[..dot];
            // A nested type hangs off its owner's class table, not off a namespace table.
            if (classNames.Contains(owner))
            {
                continue;
            }

            if (!namespaces.TryGetValue(owner, out var list))
            {
                namespaces[owner] = list = new List<string>();
            }

            list.Add(t.LuaName);
        }
        sb.Append("## Namespace tables\n\n| Table | Classes |\n|---|---|\n");
        foreach (var (ns, list) in namespaces)
        {
            sb.Append("| ").Append(ns.Length == 0 ? "(globals)" : "`" + ns + "`").Append(" | ")
              .Append(string.Join(", ", list.Select(n => "`" + n + "`"))).Append(" |\n");
        }
        sb.Append('\n');
    }

    private static void WriteType(StringBuilder sb, LuaBinder binder, BoundType bound)
    {
        Type type = bound.Type;
        string name = bound.LuaName;
        sb.Append("## `").Append(name).Append("`\n\n").Append(KindOf(type)).Append(", C# `").Append(CSharpName(type)).Append('`');
        if (bound.Export == LuaExport.Marked)
        {
            sb.Append(", marked members only");
        }

        sb.Append(".\n\n");
        if (type.IsEnum)
        {
            WriteEnum(sb, type, name);
            return;
        }

        var lines = new List<string>();
        var statics = MemberSet.Collect(type, bound.Export, isStatic: true);
        if (!type.IsAbstract)
        {
            foreach (var c in statics.Constructors)
            {
                lines.Add(name + Parameters(c) + Results(c));
            }

            if (type.IsValueType && !statics.Constructors.Any(c => c.GetParameters().Length == 0))
            {
                lines.Add(name + "() → " + name);
            }
        }
        foreach (var (n, value) in statics.Constants)
        {
            lines.Add(name + "." + n + " = " + Literal(value));
        }

        foreach (var n in statics.Getters.Keys.Union(statics.Setters.Keys))
        {
            lines.Add(name + "." + Accessor(n, statics));
        }

        foreach (var (n, group) in statics.Methods)
        {
            lines.AddRange(group.Select(m => name + "." + n + Parameters(m) + Results(m)));
        }

        WriteSection(sb, "Class table", lines);
        if (type.IsAbstract && type.IsSealed)
        {
            return;
        }

        var instance = MemberSet.Collect(type, bound.Export, isStatic: false);
        lines = new List<string>();
        foreach (var n in instance.Getters.Keys.Union(instance.Setters.Keys))
        {
            lines.Add("obj." + Accessor(n, instance));
        }

        foreach (var (n, group) in instance.Methods)
        {
            lines.AddRange(group.Select(m => "obj:" + n + Parameters(m) + Results(m)));
        }

        foreach (var ext in binder.Extensions.Where(e => e.GetParameters()[0].ParameterType.IsAssignableFrom(type)))
        {
            string n = ext.GetCustomAttribute<LuaMemberAttribute>()?.Name ?? ext.Name;
            lines.Add("obj:" + n + Parameters(ext, skip: 1) + Results(ext) + " (extension)");
        }
        if (Indexer.Find(type) is { } ix)
        {
            lines.Add("obj[" + LuaType(ix.Key) + "]: " + LuaType(ix.Value) + (ix.CanSet ? "" : " (read-only)"));
        }

        WriteSection(sb, "Instances", lines);
        WriteSection(sb, "Operators", Operators(type, instance));
    }

    private static void WriteEnum(StringBuilder sb, Type type, string name)
    {
        var values = type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => !f.IsDefined(typeof(LuaIgnoreAttribute)))
            .Select(f => (f.Name, Value: Convert.ToInt64(f.GetRawConstantValue(), CultureInfo.InvariantCulture)))
            .OrderBy(v => v.Value).ThenBy(v => v.Name, StringComparer.Ordinal)
            .Select(v => name + "." + v.Name + " = " + v.Value.ToString(CultureInfo.InvariantCulture));
        WriteSection(sb, "Values", values.ToList(), sort: false);
    }

    private static void WriteSection(StringBuilder sb, string title, List<string> lines, bool sort = true)
    {
        if (lines.Count == 0)
        {
            return;
        }

        sb.Append(title).Append(":\n\n");
        foreach (var line in sort ? lines.Distinct().Order(StringComparer.Ordinal) : lines.Distinct())
        {
            sb.Append("- `").Append(line).Append("`\n");
        }
        sb.Append('\n');
    }

    private static List<string> Operators(Type type, MemberSet instance)
    {
        var lines = new List<string>();
        foreach (var (metamethod, group) in instance.Operators)
        {
            lines.AddRange(group.Select(m => metamethod + Parameters(m) + Results(m)));
        }

        if (!instance.Operators.ContainsKey("__eq") && type.IsValueType && typeof(IEquatable<>).MakeGenericType(type).IsAssignableFrom(type))
        {
            lines.Add("__eq (values compared with Equals)");
        }

        if (instance.Getters.Keys.Any(k => k is "Count" or "Length"))
        {
            lines.Add("#obj");
        }

        if (typeof(System.Collections.IDictionary).IsAssignableFrom(type) || typeof(System.Collections.IList).IsAssignableFrom(type))
        {
            lines.Add("pairs(obj)");
        }

        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
        {
            lines.Add("obj" + Parameters(invoke) + Results(invoke));
        }

        return lines;
    }

    private static string Accessor(string name, MemberSet set)
    {
        set.Getters.TryGetValue(name, out var get);
        set.Setters.TryGetValue(name, out var put);
        var member = get ?? put!;
        Type t = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        string access = get is null ? " (write-only)" : put is null ? " (read-only)" : "";
        return name + ": " + LuaType(t) + access;
    }

    private static string Parameters(MethodBase m, int skip = 0)
    {
        var parts = new List<string>();
        foreach (var p in m.GetParameters().Skip(skip))
        {
            if (p.IsOut)
            {
                continue;
            }

            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.IsDefined(typeof(ParamArrayAttribute)) && t.IsArray)
            {
                parts.Add("...: " + LuaType(t.GetElementType()!));
            }
            else if (p.HasDefaultValue)
            {
                parts.Add(p.Name + ": " + LuaType(t) + " = " + Literal(p.DefaultValue));
            }
            else if (p.IsOptional)
            {
                parts.Add(p.Name + "?: " + LuaType(t));
            }
            else
            {
                parts.Add(p.Name + ": " + LuaType(t));
            }
        }
        return "(" + string.Join(", ", parts) + ")";
    }

    private static string Results(MethodBase m)
    {
        var results = new List<string>();
        Type ret = m is MethodInfo mi ? mi.ReturnType : m.DeclaringType!;
        if (ret != typeof(void))
        {
            results.Add(LuaType(ret));
        }

        results.AddRange(m.GetParameters().Where(p => p.ParameterType.IsByRef).Select(p => LuaType(p.ParameterType.GetElementType()!)));
        return results.Count == 0 ? "" : " → " + string.Join(", ", results);
    }

    private static string Literal(object? value) => value switch
    {
        null or DBNull => "nil",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>A C# type as scripts meet it.</summary>
    private static string LuaType(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return LuaType(inner) + "?";
        }

        if (t == typeof(bool))
        {
            return "boolean";
        }

        if (t.IsEnum)
        {
            return LuaBinder.LuaTypeName(t);
        }

        if (Native.TypeMarshal.IsInteger(t))
        {
            return "integer";
        }

        if (t == typeof(float) || t == typeof(double))
        {
            return "number";
        }

        if (t == typeof(string) || t == typeof(byte[]))
        {
            return "string";
        }

        if (t == typeof(LuaFunction))
        {
            return "function";
        }

        if (t == typeof(LuaTable))
        {
            return "table";
        }

        if (t == typeof(object))
        {
            return "any";
        }

        if (t == typeof(Type))
        {
            return "class";
        }

        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
        {
            return "function" + Parameters(invoke) + Results(invoke);
        }

        if (t.IsArray)
        {
            return LuaType(t.GetElementType()!) + "[]";
        }

        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)))
        {
            string n = t.Name[..t.Name.IndexOf('`')];
            return n + "<" + string.Join(", ", t.GetGenericArguments().Select(LuaType)) + ">";
        }

        return LuaBinder.LuaTypeName(t);
    }

    private static string KindOf(Type t) =>
        t.IsEnum ? "Enum" : t.IsInterface ? "Interface" : t.IsValueType ? "Struct" : t.IsAbstract && t.IsSealed ? "Static class"
        : t.IsAbstract ? "Abstract class" : "Class";

    private static string CSharpName(Type t)
    {
        string n = (t.FullName ?? t.Name).Replace('+', '.');
        int tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }
}
