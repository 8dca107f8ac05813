using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Tests;

/// <summary>
/// Which parts of an assembly use which: a type uses another when it names it in its base types, interfaces,
/// fields, properties, events, method signatures, locals or anywhere in its method bodies (read from the IL).
/// A part is a namespace cut to <c>depth</c> segments, so a subsystem's inner namespaces count as the subsystem.
/// </summary>
internal static class NamespaceDependencies
{
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Part → the other parts of the same assembly it uses, with the types that make each use.</summary>
    /// <param name="ignored">Used types that do not count (what a known exception names).</param>
    public static Dictionary<string, Dictionary<string, string>> Of(Assembly assembly, int depth, Func<Type, bool>? ignored = null)
    {
        var graph = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        string? PartOf(Type t) => NamespaceOf(t) is { } ns ? string.Join('.', ns.Split('.').Take(depth)) : null;
        foreach (Type type in assembly.GetTypes())
        {
            string? from = PartOf(type);
            if (from == null)
            {
                continue;
            }
            if (!graph.TryGetValue(from, out Dictionary<string, string>? uses))
            {
                graph[from] = uses = new Dictionary<string, string>(StringComparer.Ordinal);
            }
            foreach (Type used in Used(type))
            {
                if (used.Assembly == assembly && ignored?.Invoke(Outermost(used)) != true && PartOf(used) is { } to && to != from)
                {
                    string why = Outermost(type).FullName + " uses " + Outermost(used).FullName;
                    uses[to] = uses.TryGetValue(to, out string? before) && !before.Contains(why, StringComparison.Ordinal) ? before + "; " + why : uses.GetValueOrDefault(to) ?? why;
                }
            }
        }
        return graph;
    }

    /// <summary>Groups of namespaces that use each other, directly or round about (Tarjan's strongly connected components).</summary>
    public static List<List<string>> Cycles(Dictionary<string, Dictionary<string, string>> graph)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var cycles = new List<List<string>>();
        int next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (string w in graph.TryGetValue(v, out var uses) ? uses.Keys : Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    low[v] = Math.Min(low[v], index[w]);
                }
            }
            if (low[v] == index[v])
            {
                var group = new List<string>();
                string w;
                do
                {
                    w = stack.Pop();
                    onStack.Remove(w);
                    group.Add(w);
                }
                while (w != v);
                if (group.Count > 1)
                {
                    group.Sort(StringComparer.Ordinal);
                    cycles.Add(group);
                }
            }
        }

        foreach (string v in graph.Keys.Order(StringComparer.Ordinal))
        {
            if (!index.ContainsKey(v))
            {
                Visit(v);
            }
        }
        return cycles;
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null)
        {
            t = t.DeclaringType;
        }
        return t;
    }

    private static string? NamespaceOf(Type t) => Outermost(t).Namespace;

    /// <summary>One line per use, "A -> B (A.X uses B.Y; ...)".</summary>
    public static string Describe(Dictionary<string, Dictionary<string, string>> graph, IEnumerable<string> parts)
    {
        var set = parts.ToHashSet(StringComparer.Ordinal);
        return string.Join("\n", graph.Where(g => set.Contains(g.Key)).OrderBy(g => g.Key, StringComparer.Ordinal)
            .SelectMany(g => g.Value.Where(u => set.Contains(u.Key)).OrderBy(u => u.Key, StringComparer.Ordinal)
                .Select(u => $"{g.Key} -> {u.Key} ({u.Value})")));
    }

    private static IEnumerable<Type> Used(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t == null || !found.Add(t))
            {
                return;
            }
            if (t.HasElementType)
            {
                Add(t.GetElementType());
            }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (Type a in t.GetGenericArguments())
                {
                    Add(a);
                }
            }
        }

        Add(type.BaseType);
        foreach (Type i in type.GetInterfaces())
        {
            Add(i);
        }
        foreach (FieldInfo f in type.GetFields(Declared))
        {
            Add(f.FieldType);
        }
        foreach (PropertyInfo p in type.GetProperties(Declared))
        {
            Add(p.PropertyType);
        }
        foreach (EventInfo e in type.GetEvents(Declared))
        {
            Add(e.EventHandlerType);
        }
        foreach (MethodBase m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi)
            {
                Add(mi.ReturnType);
            }
            foreach (ParameterInfo p in m.GetParameters())
            {
                Add(p.ParameterType);
            }
            foreach (LocalVariableInfo local in m.GetMethodBody()?.LocalVariables ?? [])
            {
                Add(local.LocalType);
            }
            foreach (Type t in BodyReferences(m))
            {
                Add(t);
            }
        }
        return found.Where(t => !t.IsGenericParameter && !t.HasElementType);
    }

    /// <summary>The types a method body names: every type, field and method token of its IL.</summary>
    private static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
        {
            yield break;
        }
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            if (value == 0xFE)
            {
                value = unchecked((short)(0xFE00 | il[pos++]));
            }
            OpCode op = s_opCodes[value];
            int size = OperandSize(op.OperandType, il, pos);
            if (op.OperandType is OperandType.InlineType or OperandType.InlineTok or OperandType.InlineField or OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, pos);
                MemberInfo? member = null;
                try
                {
                    member = method.Module.ResolveMember(token, typeArgs, methodArgs);
                }
                catch (ArgumentException)
                {
                    // A token the running context cannot resolve names nothing of this assembly.
                }
                if (member is Type t)
                {
                    yield return t;
                }
                else if (member != null)
                {
                    if (member.DeclaringType != null)
                    {
                        yield return member.DeclaringType;
                    }
                    if (member is FieldInfo f)
                    {
                        yield return f.FieldType;
                    }
                    if (member is MethodInfo m)
                    {
                        yield return m.ReturnType;
                        foreach (Type g in m.IsGenericMethod ? m.GetGenericArguments() : [])
                        {
                            yield return g;
                        }
                    }
                }
            }
            pos += size;
        }
    }

    private static int OperandSize(OperandType type, byte[] il, int pos) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
        _ => 4,
    };
}
