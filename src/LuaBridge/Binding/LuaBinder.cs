using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

using LuaBridge.Binding;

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

    internal LuaBinder(LuaState state)
    {
        _state = state;
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        int status;
        fixed (byte* src = BuilderBytes)
        fixed (byte* name = "=LuaBridge.bind\0"u8)
            status = luaL_loadbufferx(L, src, (nuint)BuilderBytes.Length, name, null);
        if (status != Ok || lua_pcall(L, 0, 2, 0) != Ok)
            throw new InvalidOperationException("binder boot failed: " + ValueMarshal.RawString(L, -1));
        _buildClassRef = state.RefTop(L);
        _buildInstanceRef = state.RefTop(L);
        lua_settop(L, top);
    }

    private static readonly byte[] BuilderBytes = Encoding.UTF8.GetBytes(BuilderSource);

    private const string BuilderSource = """
        local type, tostring, error, setmetatable, rawget = type, tostring, error, setmetatable, rawget

        -- Instance metatable: methods first (a plain table lookup), then property getters, then the
        -- indexer for keys that are not member names.
        local function build_instance(name, methods, getters, setters, iget, iset, gc, tostr, len, call)
          local mt = { __name = name, __gc = gc, __tostring = tostr, __len = len, __call = call }
          if iget == nil then
            mt.__index = function(self, k)
              local m = methods[k]
              if m ~= nil then return m end
              local g = getters[k]
              if g ~= nil then return g(self) end
              return nil
            end
          else
            mt.__index = function(self, k)
              local m = methods[k]
              if m ~= nil then return m end
              local g = getters[k]
              if g ~= nil then return g(self) end
              return iget(self, k)
            end
          end
          mt.__newindex = function(self, k, v)
            local s = setters[k]
            if s ~= nil then return s(self, v) end
            if iset ~= nil then return iset(self, k, v) end
            error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
          end
          return mt
        end

        local function build_class(cls, name, getters, setters, ctor)
          setmetatable(cls, {
            __name = name,
            __index = function(_, k)
              local g = getters[k]
              if g ~= nil then return g() end
              return nil
            end,
            __newindex = function(_, k, v)
              local s = setters[k]
              if s ~= nil then return s(v) end
              error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
            end,
            __call = ctor and function(_, ...) return ctor(...) end or nil,
          })
          return cls
        end

        return build_instance, build_class
        """;

    /// <summary>The Lua name of a type: its <see cref="LuaClassAttribute"/> name, or the C# name.</summary>
    public static string LuaTypeName(Type t)
        => s_names.GetOrAdd(t, static t => t.GetCustomAttribute<LuaClassAttribute>(false)?.LuaName ?? FriendlyName(t));

    private static string FriendlyName(Type t)
    {
        if (t.IsArray) return FriendlyName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        string n = t.Name[..t.Name.IndexOf('`')];
        return n + "<" + string.Join(",", t.GetGenericArguments().Select(FriendlyName)) + ">";
    }

    /// <summary>Binds every type of the assembly marked <see cref="LuaClassAttribute"/>.</summary>
    public void BindAssembly(Assembly assembly)
    {
        var types = assembly.GetTypes().Where(t => t.IsDefined(typeof(LuaClassAttribute), false))
            .OrderBy(t => t.GetCustomAttribute<LuaClassAttribute>()!.LuaName.Count(c => c == '.'))
            .ThenBy(t => t.GetCustomAttribute<LuaClassAttribute>()!.LuaName, StringComparer.Ordinal);
        foreach (var t in types) Bind(t);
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
        if (!_bound.Add(type)) return;
        s_names.TryAdd(type, luaName);
        int top = lua_gettop(L);
        try
        {
            if (type.IsEnum) BindEnum(L, type, luaName);
            else
            {
                var members = MemberSet.Collect(type, export, isStatic: false);
                if (!type.IsAbstract || !type.IsSealed) _metatables[type] = BuildInstance(L, type, luaName, members);
                BindClass(L, type, luaName, export);
            }
        }
        finally { lua_settop(L, top); }
    }

    private void BindEnum(IntPtr L, Type type, string luaName)
    {
        PushPath(L, luaName);
        int t = lua_gettop(L);
        Type u = Enum.GetUnderlyingType(type);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.IsDefined(typeof(LuaIgnoreAttribute))) continue;
            LuaStrings.Push(L, f.Name);
            object raw = Convert.ChangeType(f.GetRawConstantValue()!, u, System.Globalization.CultureInfo.InvariantCulture);
            lua_pushinteger(L, u == typeof(ulong) ? unchecked((long)(ulong)raw) : Convert.ToInt64(raw, System.Globalization.CultureInfo.InvariantCulture));
            lua_rawset(L, t);
        }
    }

    private void BindClass(IntPtr L, Type type, string luaName, LuaExport export)
    {
        var statics = MemberSet.Collect(type, export, isStatic: true);
        PushPath(L, luaName);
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
        lua_pushvalue(L, cls);
        LuaStrings.Push(L, luaName);
        PushAccessors(L, luaName, statics.Getters, m => InvokerCompiler.Getter(m, type));
        PushAccessors(L, luaName, statics.Setters, m => InvokerCompiler.Setter(m, type));
        var ctors = new List<Overload>();
        if (!type.IsAbstract)
        {
            foreach (var c in statics.Constructors) ctors.Add(InvokerCompiler.Method(c, type));
            if (type.IsValueType && !statics.Constructors.Any(c => c.GetParameters().Length == 0))
                ctors.Insert(0, InvokerCompiler.StructDefault(type));
        }
        if (ctors.Count > 0) PushGroup(L, luaName, ctors.ToArray());
        else lua_pushnil(L);
        Call(L, 5, 0);
    }

    private int BuildInstance(IntPtr L, Type type, string luaName, MemberSet m)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _buildInstanceRef);
        LuaStrings.Push(L, luaName);
        lua_createtable(L, 0, m.Methods.Count);
        foreach (var (name, group) in m.Methods)
        {
            LuaStrings.Push(L, name);
            PushGroup(L, luaName + ":" + name, group.Select(x => InvokerCompiler.Method(x, type)).ToArray());
            lua_rawset(L, -3);
        }
        PushAccessors(L, luaName, m.Getters, x => InvokerCompiler.Getter(x, type));
        PushAccessors(L, luaName, m.Setters, x => InvokerCompiler.Setter(x, type));
        var indexer = Indexer.Find(type);
        if (indexer is { } ix)
        {
            PushGroup(L, luaName + "[]", [InvokerCompiler.IndexGet(type, ix.Key, ix.Value, ix.Getter, ix.TryGet)]);
            if (ix.CanSet) PushGroup(L, luaName + "[]=", [InvokerCompiler.IndexSet(type, ix.Key, ix.Value, ix.Setter)]);
            else lua_pushnil(L);
        }
        else
        {
            lua_pushnil(L);
            lua_pushnil(L);
        }
        _state.Objects.GcCallable.PushRaw(L);
        PushGroup(L, luaName + ":__tostring", [InvokerCompiler.ToStringOf(type)]);
        var count = m.Getters.FirstOrDefault(g => g.Key is "Count" or "Length");
        if (count.Value is not null) PushGroup(L, luaName + ":__len", [InvokerCompiler.Getter(count.Value, type)]);
        else lua_pushnil(L);
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke && InvokerCompiler.IsBindable(invoke))
            PushGroup(L, luaName + ":__call", [InvokerCompiler.Method(invoke, type)]);
        else lua_pushnil(L);
        Call(L, 10, 1);
        int r = _state.RefTop(L);
        lua_settop(L, top);
        return r;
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
    internal void PushGroup(IntPtr L, string name, Overload[] overloads)
    {
        var callable = new OverloadCallable(_state, name, overloads);
        int wrap = callable.MaxResults == 0 ? _state.Wrap0Ref : callable.MaxResults == 1 ? _state.Wrap1Ref : _state.WrapNRef;
        lua_rawgeti(L, RegistryIndex, wrap);
        callable.PushRaw(L);
        Call(L, 1, 1);
    }

    private static void Call(IntPtr L, int nargs, int nres)
    {
        if (lua_pcall(L, nargs, nres, 0) != Ok) throw new InvalidOperationException("binding failed: " + ValueMarshal.RawString(L, -1));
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
                if (lua_type(L, -1) != TNil) throw new InvalidOperationException($"'{part}' in '{path}' is not a table");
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
        if (_metatables.TryGetValue(runtime, out int r)) return r;
        for (Type? b = runtime.BaseType; b is not null && b != typeof(object); b = b.BaseType)
        {
            if (_bound.Contains(b) && _metatables.TryGetValue(b, out r))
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
