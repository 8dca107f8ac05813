using System.Collections.Concurrent;
using System.Reflection;
using LuaBridge.Binding;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// Binds C# types into a state: reflection runs once per type here, into compiled invokers. Class
/// tables hang off nested global tables by the type's dotted Lua name; instances are userdata whose
/// metatable exposes the instance members. See README.md for the script-side conventions.
/// </summary>
public sealed unsafe class LuaBinder
{
    private static readonly ConcurrentDictionary<Type, string> s_names = new();

    private readonly LuaState _state;
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly HashSet<Type> _bound = new();
    private readonly int _buildInstanceRef, _buildClassRef;

    // Class (and enum) tables by identity → index into _classTypes, so a class table can stand for its Type.
    private readonly int _classTypesRef;
    private readonly List<Type> _classTypes = new();

    internal LuaBinder(LuaState state)
    {
        _state = state;
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        EmbeddedChunks.Load(L, "ClassBuilder.lua");
        if (lua_pcall(L, 0, 1, 0) != Ok)
        {
            throw new InvalidOperationException("binder boot failed: " + ValueMarshal.RawString(L, -1));
        }

        _buildInstanceRef = state.RefFunctionField(L, "build_instance");
        _buildClassRef = state.RefFunctionField(L, "build_class");
        lua_createtable(L, 0, 0);
        _classTypesRef = state.RefTop(L);
        lua_settop(L, top);
    }

    /// <summary>Pops the value on top into field <paramref name="name"/> of the table at <paramref name="table"/>.</summary>
    private static void SetField(IntPtr L, int table, string name)
    {
        LuaStrings.Push(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    /// <summary>The type whose class table (or enum table) is at <paramref name="idx"/>, or null.</summary>
    internal Type? TypeOfClassTable(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TTable)
        {
            return null;
        }

        int abs = lua_absindex(L, idx);
        lua_rawgeti(L, RegistryIndex, _classTypesRef);
        lua_pushvalue(L, abs);
        lua_rawget(L, -2);
        int ok;
        long i = lua_tointegerx(L, -1, &ok);
        lua_pop(L, 2);
        return ok != 0 && i >= 1 && i <= _classTypes.Count ? _classTypes[(int)i - 1] : null;
    }

    /// <summary>Notes that the table on top is the class table of <paramref name="type"/> (leaves it there).</summary>
    private void RememberClassTable(IntPtr L, Type type)
    {
        _classTypes.Add(type);
        lua_rawgeti(L, RegistryIndex, _classTypesRef);
        lua_pushvalue(L, -2);
        lua_pushinteger(L, _classTypes.Count);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }


    /// <summary>The Lua name of a type: its <see cref="LuaClassAttribute"/> name, or the C# name.</summary>
    public static string LuaTypeName(Type t)
        => s_names.GetOrAdd(t, static t => t.GetCustomAttribute<LuaClassAttribute>(false)?.LuaName ?? FriendlyName(t));

    private static string FriendlyName(Type t)
    {
        if (t.IsArray)
        {
            return FriendlyName(t.GetElementType()!) + "[]";
        }

        if (!t.IsGenericType)
        {
            return t.Name;
        }

        string n = t.Name[..t.Name.IndexOf('`')];
        return n + "<" + string.Join(",", t.GetGenericArguments().Select(FriendlyName)) + ">";
    }

    /// <summary>
    /// Compiles the invoker of every member bound so far, which otherwise happens on each member's first call;
    /// returns how many there are. For tests and tools that want every binding checked up front.
    /// </summary>
    public int CompileAll()
    {
        int n = 0;
        foreach (var callable in _state.Callables)
        {
            if (callable is OverloadCallable group)
            {
                foreach (var overload in group.Overloads)
                {
                    overload.Compile();
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Binds every type of the assembly marked <see cref="LuaClassAttribute"/>.</summary>
    public void BindAssembly(Assembly assembly)
    {
        var types = assembly.GetTypes().Where(t => t.IsDefined(typeof(LuaClassAttribute), false))
            .OrderBy(t => t.GetCustomAttribute<LuaClassAttribute>()!.LuaName.Count(c => c == '.'))
            .ThenBy(t => t.GetCustomAttribute<LuaClassAttribute>()!.LuaName, StringComparer.Ordinal);
        var list = types.ToList();
        // Extension methods first, so that the types they extend are built with them.
        foreach (var t in list.Where(t => t.IsAbstract && t.IsSealed && t.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false)))
        {
            AddExtensions(t);
        }

        foreach (var t in list)
        {
            Bind(t);
        }
    }

    private readonly List<MethodInfo> _extensions = new();
    private readonly List<BoundType> _registry = new();

    /// <summary>Every type bound so far, in binding order.</summary>
    internal IReadOnlyList<BoundType> Registry => _registry;

    /// <summary>The extension methods shown as instance methods.</summary>
    internal IReadOnlyList<MethodInfo> Extensions => _extensions;
    private readonly Dictionary<Type, int> _methodTables = new();

    /// <summary>
    /// Shows the public extension methods of a static class as instance methods (<c>obj:Ext(...)</c>) of
    /// the bound types they extend, those bound already and those bound later.
    /// </summary>
    public void AddExtensions(Type staticClass)
    {
        IntPtr L = _state.Checked();
        foreach (var m in staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false) || m.IsDefined(typeof(LuaIgnoreAttribute))
                || !InvokerCompiler.IsBindable(m) || _extensions.Contains(m))
            {
                continue;
            }

            _extensions.Add(m);
            Type target = m.GetParameters()[0].ParameterType;
            foreach (var (type, tableRef) in _methodTables)
            {
                if (!target.IsAssignableFrom(type))
                {
                    continue;
                }

                int top = lua_gettop(L);
                lua_rawgeti(L, RegistryIndex, tableRef);
                string name = m.GetCustomAttribute<LuaMemberAttribute>()?.Name ?? m.Name;
                LuaStrings.Push(L, name);
                PushGroup(L, LuaTypeName(type) + ":" + name, [InvokerCompiler.Method(m, type)]);
                lua_rawset(L, -3);
                lua_settop(L, top);
            }
        }
    }

    /// <summary>Binds a type marked <see cref="LuaClassAttribute"/>.</summary>
    public void Bind(Type type)
    {
        var a = type.GetCustomAttribute<LuaClassAttribute>(false)
                ?? throw new ArgumentException($"{type} has no [LuaClass]; use Bind(type, luaName)", nameof(type));
        Bind(type, a.LuaName, a.Export);
    }

    /// <summary>Binds a type under a dotted Lua name (for types we cannot annotate, e.g. Vector3).</summary>
    public void Bind(Type type, string luaName, LuaExport export = LuaExport.AllPublic)
    {
        IntPtr L = _state.Checked();
        if (!_bound.Add(type))
        {
            return;
        }

        s_names.TryAdd(type, luaName);
        _registry.Add(new BoundType(type, luaName, export));
        int top = lua_gettop(L);
        try
        {
            if (type.IsEnum)
            {
                BindEnum(L, type, luaName);
            }
            else
            {
                var members = MemberSet.Collect(type, export, isStatic: false);
                if (!type.IsAbstract || !type.IsSealed)
                {
                    _metatables[type] = BuildInstance(L, type, luaName, members);
                }

                BindClass(L, type, luaName, export);
            }
        }
        finally { lua_settop(L, top); }
    }

    private void BindEnum(IntPtr L, Type type, string luaName)
    {
        PushPath(L, luaName);
        RememberClassTable(L, type);
        int t = lua_gettop(L);
        Type u = Enum.GetUnderlyingType(type);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.IsDefined(typeof(LuaIgnoreAttribute)))
            {
                continue;
            }

            LuaStrings.Push(L, f.Name);
            object raw = Convert.ChangeType(f.GetRawConstantValue()!, u, System.Globalization.CultureInfo.InvariantCulture);
            lua_pushinteger(L, u == typeof(ulong) ? unchecked((long)(ulong)raw) : Convert.ToInt64(raw, System.Globalization.CultureInfo.InvariantCulture));
            lua_rawset(L, t);
        }
    }

    private void BindClass(IntPtr L, Type type, string luaName, LuaExport export)
    {
        var statics = MemberSet.Collect(type, export, isStatic: true);
        if (lua_checkstack(L, 32) == 0)
        {
            throw new InvalidOperationException("Lua stack exhausted");
        }

        PushPath(L, luaName);
        RememberClassTable(L, type);
        int cls = lua_gettop(L);
        foreach (var (name, group) in statics.Methods)
        {
            LuaStrings.Push(L, name);
            PushGroup(L, luaName + "." + name, group.Select(m => InvokerCompiler.Method(m, type)).ToArray());
            lua_rawset(L, cls);
        }
        foreach (var (name, value) in statics.Constants)
        {
            LuaStrings.Push(L, name);
            ValueMarshal.PushAny(_state, L, value);
            lua_rawset(L, cls);
        }
        lua_rawgeti(L, RegistryIndex, _buildClassRef);
        lua_createtable(L, 0, 5);
        int spec = lua_gettop(L);
        lua_pushvalue(L, cls);
        SetField(L, spec, "class");
        LuaStrings.Push(L, luaName);
        SetField(L, spec, "name");
        PushAccessors(L, luaName, statics.Getters, m => InvokerCompiler.Getter(m, type));
        SetField(L, spec, "getters");
        PushAccessors(L, luaName, statics.Setters, m => InvokerCompiler.Setter(m, type));
        SetField(L, spec, "setters");
        var ctors = new List<Overload>();
        if (!type.IsAbstract)
        {
            foreach (var c in statics.Constructors)
            {
                ctors.Add(InvokerCompiler.Method(c, type));
            }

            if (type.IsValueType && !statics.Constructors.Any(c => c.GetParameters().Length == 0))
            {
                ctors.Insert(0, InvokerCompiler.StructDefault(type));
            }
        }
        if (ctors.Count > 0)
        {
            PushGroup(L, luaName, ctors.ToArray());
            SetField(L, spec, "ctor");
        }

        Call(L, 1, 0);
    }

    private int BuildInstance(IntPtr L, Type type, string luaName, MemberSet m)
    {
        // May run inside a bound call (first push of a new type), where only LUA_MINSTACK slots are promised.
        if (lua_checkstack(L, 32) == 0)
        {
            throw new InvalidOperationException("Lua stack exhausted");
        }

        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _buildInstanceRef);
        lua_createtable(L, 0, 12);
        int spec = lua_gettop(L);
        LuaStrings.Push(L, luaName);
        SetField(L, spec, "name");
        foreach (var ext in _extensions)
        {
            if (!ext.GetParameters()[0].ParameterType.IsAssignableFrom(type))
            {
                continue;
            }

            string name = ext.GetCustomAttribute<LuaMemberAttribute>()?.Name ?? ext.Name;
            if (!m.Methods.TryGetValue(name, out var group))
            {
                m.Methods[name] = group = new List<MethodInfo>();
            }

            group.Add(ext);
        }
        lua_createtable(L, 0, m.Methods.Count);
        lua_pushvalue(L, -1);
        _methodTables[type] = _state.RefTop(L);
        foreach (var (name, group) in m.Methods)
        {
            LuaStrings.Push(L, name);
            PushGroup(L, luaName + ":" + name, group.Select(x => InvokerCompiler.Method(x, type)).ToArray());
            lua_rawset(L, -3);
        }
        SetField(L, spec, "methods");
        PushAccessors(L, luaName, m.Getters, x => InvokerCompiler.Getter(x, type));
        SetField(L, spec, "getters");
        PushAccessors(L, luaName, m.Setters, x => InvokerCompiler.Setter(x, type));
        SetField(L, spec, "setters");
        if (Indexer.Find(type) is { } ix)
        {
            PushGroup(L, luaName + "[]", [InvokerCompiler.IndexGet(type, ix.Key, ix.Value, ix.Getter, ix.TryGet)]);
            SetField(L, spec, "index_get");
            if (ix.CanSet)
            {
                PushGroup(L, luaName + "[]=", [InvokerCompiler.IndexSet(type, ix.Key, ix.Value, ix.Setter)]);
                SetField(L, spec, "index_set");
            }
        }
        _state.Objects.GcCallable.PushRaw(L);
        SetField(L, spec, "gc");
        PushGroup(L, luaName + ":__tostring", [InvokerCompiler.ToStringOf(type)]);
        SetField(L, spec, "tostring");
        var count = m.Getters.FirstOrDefault(g => g.Key is "Count" or "Length");
        if (count.Value is not null)
        {
            PushGroup(L, luaName + ":__len", [InvokerCompiler.Getter(count.Value, type)]);
            SetField(L, spec, "len");
        }

        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke && InvokerCompiler.IsBindable(invoke))
        {
            PushGroup(L, luaName + ":__call", [InvokerCompiler.Method(invoke, type)]);
            SetField(L, spec, "call");
        }

        if (typeof(System.Collections.IDictionary).IsAssignableFrom(type) || typeof(System.Collections.IList).IsAssignableFrom(type))
        {
            PushRaisingHelper(L, luaName + ":__pairs", PushSnapshot);
            SetField(L, spec, "snapshot");
        }

        PushOperators(L, type, luaName, m);
        SetField(L, spec, "operators");
        Call(L, 1, 1);
        int r = _state.RefTop(L);
        lua_settop(L, top);
        return r;
    }

    /// <summary>Pushes a table of the type's operator metamethods (<c>__add</c>, <c>__eq</c>, ...).</summary>
    private void PushOperators(IntPtr L, Type type, string luaName, MemberSet m)
    {
        lua_createtable(L, 0, m.Operators.Count + 1);
        int ops = lua_gettop(L);
        foreach (var (metamethod, group) in m.Operators)
        {
            var overloads = group.Select(x => InvokerCompiler.Method(x, type)).ToArray();
            string name = luaName + ":" + metamethod;
            PushCallable(L, metamethod == "__eq" ? new EqualityCallable(_state, name, overloads) : new OverloadCallable(_state, name, overloads));
            SetField(L, ops, metamethod);
        }
        // Structs arrive as fresh copies, so identity says nothing: == compares the values.
        if (!m.Operators.ContainsKey("__eq") && type.IsValueType && typeof(IEquatable<>).MakeGenericType(type).IsAssignableFrom(type))
        {
            PushCallable(L, new EqualityCallable(_state, luaName + ":__eq", [InvokerCompiler.ValueEquals(type)]));
            SetField(L, ops, "__eq");
        }
    }

    /// <summary>Pushes a bridge helper that reports errors as Lua errors (trampoline or wrapper).</summary>
    private void PushRaisingHelper(IntPtr L, string name, Func<IntPtr, int, int> body)
    {
        var callable = new FuncCallable(_state, name, body);
        if (callable.PushRaising(L))
        {
            return;
        }

        lua_rawgeti(L, RegistryIndex, _state.WrapNRef);
        callable.PushRaw(L);
        Call(L, 1, 1);
    }

    private int PushSnapshot(IntPtr L, int top)
    {
        object? o = _state.Objects.Get(L, 1);
        lua_settop(L, 0);
        switch (o)
        {
            case System.Collections.IDictionary d:
                lua_createtable(L, 0, d.Count);
                foreach (System.Collections.DictionaryEntry e in d)
                {
                    if (e.Key is double.NaN or float.NaN)
                    {
                        continue; // not a valid Lua key
                    }

                    ValueMarshal.PushAny(_state, L, e.Key);
                    ValueMarshal.PushAny(_state, L, e.Value);
                    lua_rawset(L, 1);
                }
                return 1;
            case System.Collections.IList list:
                lua_createtable(L, list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    ValueMarshal.PushAny(_state, L, list[i]);
                    lua_rawseti(L, 1, i);
                }
                return 1;
            default:
                throw new LuaArgumentException("bad self (collection expected)");
        }
    }

    private void PushAccessors(IntPtr L, string owner, Dictionary<string, MemberInfo> members, Func<MemberInfo, Overload> compile)
    {
        lua_createtable(L, 0, members.Count);
        foreach (var (name, member) in members)
        {
            LuaStrings.Push(L, name);
            PushGroup(L, owner + "." + name, [compile(member)]);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes an overload group wrapped so that its error marker becomes a Lua error.</summary>
    internal void PushGroup(IntPtr L, string name, Overload[] overloads) => PushCallable(L, new OverloadCallable(_state, name, overloads));

    private void PushCallable(IntPtr L, OverloadCallable callable)
    {
        if (callable.PushRaising(L))
        {
            return;
        }

        lua_rawgeti(L, RegistryIndex, callable.MaxResults == 0 ? _state.Wrap0Ref : callable.MaxResults == 1 ? _state.Wrap1Ref : _state.WrapNRef);
        callable.PushRaw(L);
        Call(L, 1, 1);
    }

    private static void Call(IntPtr L, int nargs, int nres)
    {
        if (lua_pcall(L, nargs, nres, 0) != Ok)
        {
            throw new InvalidOperationException("binding failed: " + ValueMarshal.RawString(L, -1));
        }
    }

    /// <summary>Pushes the table at a dotted global path, creating plain tables on the way.</summary>
    private static void PushPath(IntPtr L, string path)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        foreach (var part in path.Split('.'))
        {
            LuaStrings.Push(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != TTable)
            {
                if (lua_type(L, -1) != TNil)
                {
                    throw new InvalidOperationException($"'{part}' in '{path}' is not a table");
                }

                lua_pop(L, 1);
                lua_createtable(L, 0, 0);
                LuaStrings.Push(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
    }

    /// <summary>The metatable (registry slot) for objects of a runtime type.</summary>
    internal int MetatableRef(Type runtime)
    {
        if (_metatables.TryGetValue(runtime, out int r))
        {
            return r;
        }

        for (Type? b = runtime.BaseType; b is not null && b != typeof(object); b = b.BaseType)
        {
            if (_bound.Contains(b) && _metatables.TryGetValue(b, out r))
            {
                _metatables[runtime] = r;
                return r;
            }
        }
        foreach (var i in runtime.GetInterfaces())
        {
            if (_bound.Contains(i) && _metatables.TryGetValue(i, out r))
            {
                _metatables[runtime] = r;
                return r;
            }
        }
        // Collections, delegates and unbound types get an instance-only binding: collections their
        // usual members, delegates __call, anything else no members at all (an opaque handle).
        IntPtr L = _state.Handle;
        int top = lua_gettop(L);
        try
        {
            var members = MemberSet.ForUnbound(runtime);
            r = BuildInstance(L, runtime, LuaTypeName(runtime), members);
        }
        finally { lua_settop(L, top); }
        _metatables[runtime] = r;
        return r;
    }
}
