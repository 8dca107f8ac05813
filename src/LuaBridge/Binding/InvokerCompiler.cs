using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using LuaBridge.Native;

namespace LuaBridge.Binding;

/// <summary>
/// Turns members into <see cref="Overload"/>s. Binding reads only what overload resolution needs (the
/// parameters); the expression tree of an invoker is built and compiled on the member's first call, since
/// compiling every bound member up front cost seconds at start-up while a run calls a small share of them.
/// </summary>
internal static class InvokerCompiler
{
    private static readonly ParameterExpression s_stateParameter = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression s_luaParameter = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression s_topParameter = Expression.Parameter(typeof(int), "top");

    private static readonly MethodInfo s_replaceMethod = typeof(InvokerCompiler).GetMethod(nameof(ReplaceSelf), BindingFlags.NonPublic | BindingFlags.Static)!;

    // Invokers take the state as an argument, so one compiled invoker serves every state; compiling is the
    // expensive part of binding, and tests and tools open many states.
    private static readonly ConcurrentDictionary<(MemberInfo, Type, int), Overload> s_cache = new();

    public static Overload Method(MethodBase m, Type selfType) =>
        s_cache.GetOrAdd((m, selfType, 0), k => CompileMethod((MethodBase)k.Item1, k.Item2));

    public static Overload Getter(MemberInfo member, Type selfType) =>
        s_cache.GetOrAdd((member, selfType, 1), k => CompileGetter(k.Item1, k.Item2));

    public static Overload Setter(MemberInfo member, Type selfType) =>
        s_cache.GetOrAdd((member, selfType, 2), k => CompileSetter(k.Item1, k.Item2));

    private static LuaInvoker Lambda(Expression body) => Expression.Lambda<LuaInvoker>(body, s_stateParameter, s_luaParameter, s_topParameter).Compile();

    private static Expression ReadSelf(Type type)
    {
        var idx = Expression.Constant(1);
        return type.IsValueType
            ? Expression.Call(typeof(ValueMarshal).GetMethod(nameof(ValueMarshal.ReadStruct))!.MakeGenericMethod(type), s_stateParameter, s_luaParameter, idx)
            : Expression.Call(typeof(ValueMarshal).GetMethod(nameof(ValueMarshal.ReadSelf))!.MakeGenericMethod(type), s_stateParameter, s_luaParameter, idx);
    }

    private static void ReplaceSelf(LuaState s, IntPtr s_luaParameter, object boxed) => s.Objects.Replace(s_luaParameter, 1, boxed);

    public static bool IsBindable(MethodBase m)
    {
        if (m.ContainsGenericParameters)
        {
            return false;
        }

        foreach (var p in m.GetParameters())
        {
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters)
            {
                return false;
            }
        }
        if (m is MethodInfo mi && (mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer || mi.ReturnType.IsByRef))
        {
            return false;
        }

        return true;
    }

    /// <summary>A method or constructor. Instance methods take self at stack index 1.</summary>
    private static Overload CompileMethod(MethodBase m, Type selfType)
    {
        bool instance = !m.IsStatic && m is not ConstructorInfo;
        var specs = new List<ParamSpec>();
        int results = m is MethodInfo mi && mi.ReturnType != typeof(void) || m is ConstructorInfo ? 1 : 0;
        foreach (var p in m.GetParameters())
        {
            Type pt = p.ParameterType;
            if (pt.IsByRef)
            {
                results++;
                if (!p.IsOut)
                {
                    specs.Add(MakeParam(pt.GetElementType()!, p));
                }
            }
            else if (IsParamArray(p))
            {
                Type element = pt.GetElementType()!;
                specs.Add(new ParamSpec(TypeMarshal.Classify(element), element, Optional: true, NilFits: AcceptsNil(element), IsParams: true));
            }
            else
            {
                specs.Add(MakeParam(pt, p));
            }
        }
        return new Overload(() => BuildMethod(m, selfType), specs.ToArray(), instance ? 2 : 1, results, Overload.Describe(m));
    }

    private static bool IsParamArray(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute));

    private static LuaInvoker BuildMethod(MethodBase m, Type selfType)
    {
        bool instance = !m.IsStatic && m is not ConstructorInfo;
        int arg = instance ? 2 : 1;
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new List<Expression>();
        var outs = new List<ParameterExpression>();

        ParameterExpression? self = null;
        if (instance)
        {
            self = Expression.Variable(selfType, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, ReadSelf(selfType)));
        }

        foreach (var p in m.GetParameters())
        {
            Type pt = p.ParameterType;
            if (pt.IsByRef)
            {
                Type et = pt.GetElementType()!;
                var v = Expression.Variable(et, p.Name);
                vars.Add(v);
                outs.Add(v);
                args.Add(v);
                if (!p.IsOut)
                {
                    body.Add(Expression.Assign(v, ReadArg(et, p, arg)));
                    arg++;
                }
                continue;
            }
            if (IsParamArray(p))
            {
                // The last parameter: every remaining Lua argument goes into it.
                args.Add(Expression.Call(typeof(ValueMarshal).GetMethod(nameof(ValueMarshal.ReadParams))!.MakeGenericMethod(pt.GetElementType()!),
                    s_stateParameter, s_luaParameter, Expression.Constant(arg), s_topParameter));
                arg++;
                continue;
            }
            args.Add(ReadArg(pt, p, arg));
            arg++;
        }

        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when instance => Expression.Call(self!, mi, args),
            MethodInfo mi => Expression.Call(mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };
        Type ret = call.Type;
        int results = outs.Count;
        if (ret != typeof(void))
        {
            var r = Expression.Variable(ret, "result");
            vars.Add(r);
            body.Add(Expression.Assign(r, call));
            if (instance && selfType.IsValueType && !IsReadOnly(m, selfType))
            {
                body.Add(WriteBack(self!));
            }

            body.Add(TypeMarshal.Push(s_stateParameter, s_luaParameter, r));
            results++;
        }
        else
        {
            body.Add(call);
            if (instance && selfType.IsValueType && !IsReadOnly(m, selfType))
            {
                body.Add(WriteBack(self!));
            }
        }
        foreach (var o in outs)
        {
            body.Add(TypeMarshal.Push(s_stateParameter, s_luaParameter, o));
        }

        body.Add(Expression.Constant(results));
        return Lambda(Expression.Block(vars, body));
    }

    private static bool IsReadOnly(MethodBase m, Type selfType)
        => selfType.IsDefined(typeof(IsReadOnlyAttribute)) || m.IsDefined(typeof(IsReadOnlyAttribute));

    private static Expression WriteBack(ParameterExpression self)
        => Expression.Call(s_replaceMethod, s_stateParameter, s_luaParameter, Expression.Convert(self, typeof(object)));

    private static bool AcceptsNil(Type t) => !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;

    private static ParamSpec MakeParam(Type t, ParameterInfo p)
    {
        var kind = TypeMarshal.Classify(t);
        bool nilFits = AcceptsNil(t) || p.HasDefaultValue || p.IsOptional;
        return new ParamSpec(kind, t, Optional: nilFits, NilFits: nilFits);
    }

    private static Expression ReadArg(Type t, ParameterInfo p, int idx)
    {
        Expression read = TypeMarshal.Read(t, s_stateParameter, s_luaParameter, Expression.Constant(idx));
        if (!p.HasDefaultValue && !p.IsOptional)
        {
            return read;
        }

        Expression fallback = !p.HasDefaultValue || p.DefaultValue is null or DBNull
            ? Expression.Default(t)
            : Expression.Constant(t.IsEnum ? Enum.ToObject(t, p.DefaultValue) : Convert.ChangeType(p.DefaultValue, Nullable.GetUnderlyingType(t) ?? t, System.Globalization.CultureInfo.InvariantCulture), t);
        // Absent or nil: the parameter's default.
        var present = Expression.AndAlso(
            Expression.GreaterThanOrEqual(s_topParameter, Expression.Constant(idx)),
            Expression.GreaterThan(Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_type))!, s_luaParameter, Expression.Constant(idx)), Expression.Constant(LuaNative.TNil)));
        return Expression.Condition(present, read, fallback);
    }

    private static ParamSpec Spec(Type t) => new(TypeMarshal.Classify(t), t, Optional: false, NilFits: AcceptsNil(t));

    /// <summary>Getter of a property or field; instance ones take self at 1.</summary>
    private static Overload CompileGetter(MemberInfo member, Type selfType)
    {
        bool isStatic = member is PropertyInfo pi ? pi.GetMethod!.IsStatic : ((FieldInfo)member).IsStatic;
        return new Overload(() =>
        {
            Expression? self = isStatic ? null : ReadSelf(selfType);
            Expression value = member is PropertyInfo p ? Expression.Property(self, p) : Expression.Field(self, (FieldInfo)member);
            return Lambda(Expression.Block(TypeMarshal.Push(s_stateParameter, s_luaParameter, value), Expression.Constant(1)));
        }, [], isStatic ? 1 : 2, 1, member.Name);
    }

    /// <summary>Setter of a property or field; the value is the last Lua argument (2 for instances).</summary>
    private static Overload CompileSetter(MemberInfo member, Type selfType)
    {
        bool isStatic = member is PropertyInfo pi ? pi.SetMethod!.IsStatic : ((FieldInfo)member).IsStatic;
        Type t = member is PropertyInfo p0 ? p0.PropertyType : ((FieldInfo)member).FieldType;
        int valueIdx = isStatic ? 1 : 2;
        return new Overload(() =>
        {
            var value = TypeMarshal.Read(t, s_stateParameter, s_luaParameter, Expression.Constant(valueIdx));
            var body = new List<Expression>();
            var vars = new List<ParameterExpression>();
            Expression? self = null;
            if (!isStatic)
            {
                var sv = Expression.Variable(selfType, "self");
                vars.Add(sv);
                body.Add(Expression.Assign(sv, ReadSelf(selfType)));
                self = sv;
            }
            Expression target = member is PropertyInfo p ? Expression.Property(self, p) : Expression.Field(self, (FieldInfo)member);
            body.Add(Expression.Assign(target, value));
            if (self is ParameterExpression spe && selfType.IsValueType)
            {
                body.Add(WriteBack(spe));
            }

            body.Add(Expression.Constant(0));
            return Lambda(Expression.Block(vars, body));
        }, [Spec(t)], valueIdx, 0, member.Name);
    }

    /// <summary>Indexer get (self, key) → value; dictionaries give nil for a missing key.</summary>
    public static Overload IndexGet(Type selfType, Type keyType, Type valueType, MethodInfo? getter, MethodInfo? tryGet)
        => new(() =>
        {
            var self = Expression.Variable(selfType, "self");
            var key = Expression.Variable(keyType, "key");
            var vars = new List<ParameterExpression> { self, key };
            var body = new List<Expression>
            {
                Expression.Assign(self, ReadSelf(selfType)),
                Expression.Assign(key, TypeMarshal.Read(keyType, s_stateParameter, s_luaParameter, Expression.Constant(2))),
            };
            if (selfType.IsArray)
            {
                body.Add(TypeMarshal.Push(s_stateParameter, s_luaParameter, Expression.ArrayIndex(self, key)));
            }
            else if (tryGet is not null)
            {
                var v = Expression.Variable(valueType, "value");
                vars.Add(v);
                body.Add(Expression.IfThenElse(Expression.Call(self, tryGet, key, v),
                    TypeMarshal.Push(s_stateParameter, s_luaParameter, v),
                    Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushnil))!, s_luaParameter)));
            }
            else
            {
                body.Add(TypeMarshal.Push(s_stateParameter, s_luaParameter, Expression.Call(self, getter!, key)));
            }

            body.Add(Expression.Constant(1));
            return Lambda(Expression.Block(vars, body));
        }, [Spec(keyType)], 2, 1, "[]");

    /// <summary>Indexer set (self, key, value).</summary>
    public static Overload IndexSet(Type selfType, Type keyType, Type valueType, MethodInfo? setter)
        => new(() =>
        {
            var self = Expression.Variable(selfType, "self");
            var readKey = TypeMarshal.Read(keyType, s_stateParameter, s_luaParameter, Expression.Constant(2));
            var readValue = TypeMarshal.Read(valueType, s_stateParameter, s_luaParameter, Expression.Constant(3));
            Expression assign = selfType.IsArray
                ? Expression.Assign(Expression.ArrayAccess(self, readKey), readValue)
                : Expression.Call(self, setter!, readKey, readValue);
            return Lambda(Expression.Block([self], Expression.Assign(self, ReadSelf(selfType)), assign, Expression.Constant(0)));
        }, [Spec(keyType)], 2, 0, "[]=");

    /// <summary><c>a == b</c> of two values of an IEquatable struct that has no == operator of its own.</summary>
    public static Overload ValueEquals(Type t)
    {
        var spec = new ParamSpec(ArgKind.Struct, t, Optional: false, NilFits: false);
        return new Overload(() =>
        {
            var b = Expression.Call(typeof(ValueMarshal).GetMethod(nameof(ValueMarshal.ReadStruct))!.MakeGenericMethod(t), s_stateParameter, s_luaParameter, Expression.Constant(2));
            var equals = Expression.Call(ReadSelf(t), typeof(IEquatable<>).MakeGenericType(t).GetMethod("Equals")!, b);
            return Lambda(Expression.Block(TypeMarshal.Push(s_stateParameter, s_luaParameter, equals), Expression.Constant(1)));
        }, [spec, spec], 1, 1, "Equals(" + LuaBinder.LuaTypeName(t) + ", " + LuaBinder.LuaTypeName(t) + ")");
    }

    /// <summary>The default constructor of a struct.</summary>
    public static Overload StructDefault(Type t)
        => new(() => Lambda(Expression.Block(TypeMarshal.Push(s_stateParameter, s_luaParameter, Expression.New(t)), Expression.Constant(1))),
            [], 1, 1, t.Name + "()");

    /// <summary>tostring(self).</summary>
    public static Overload ToStringOf(Type selfType)
        => new(() =>
        {
            var m = typeof(object).GetMethod(nameof(ToString))!;
            Expression text = Expression.Call(Expression.Convert(ReadSelf(selfType), typeof(object)), m);
            return Lambda(Expression.Block(TypeMarshal.Push(s_stateParameter, s_luaParameter, text), Expression.Constant(1)));
        }, [], 2, 1, "__tostring");
}
