using System.Linq.Expressions;
using System.Reflection;

namespace LuaBridge.Native;

/// <summary>Builds the read and push expressions for a C# type; the binder and <see cref="Converter{T}"/> share them.</summary>
internal static class TypeMarshal
{
    private static MethodInfo M(string name) => typeof(ValueMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    public static ArgKind Classify(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return Classify(inner);
        }

        if (t == typeof(bool))
        {
            return ArgKind.Boolean;
        }

        if (t.IsEnum)
        {
            return ArgKind.Enum;
        }

        if (IsInteger(t))
        {
            return ArgKind.Integer;
        }

        if (t == typeof(float) || t == typeof(double))
        {
            return ArgKind.Number;
        }

        if (t == typeof(string))
        {
            return ArgKind.String;
        }

        if (t == typeof(byte[]))
        {
            return ArgKind.Bytes;
        }

        if (t == typeof(LuaFunction))
        {
            return ArgKind.Function;
        }

        if (t == typeof(LuaTable))
        {
            return ArgKind.Table;
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return ArgKind.Delegate;
        }

        if (t.IsArray || IsGeneric(t, typeof(List<>)))
        {
            return ArgKind.Sequence;
        }

        if (IsGeneric(t, typeof(Dictionary<,>)))
        {
            return ArgKind.Map;
        }

        if (t == typeof(object))
        {
            return ArgKind.Object;
        }

        if (t == typeof(Type))
        {
            return ArgKind.Type;
        }

        if (t.IsValueType)
        {
            return ArgKind.Struct;
        }

        return ArgKind.ClassRef;
    }

    public static bool IsInteger(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
           || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(char);

    private static bool IsGeneric(Type t, Type def) => t.IsGenericType && t.GetGenericTypeDefinition() == def;

    /// <summary>An expression of type <paramref name="t"/> reading the Lua value at <paramref name="idx"/>.</summary>
    public static Expression Read(Type t, Expression s, Expression L, Expression idx)
    {
        if (t == typeof(bool))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadBoolean)), s, L, idx);
        }

        if (t.IsEnum)
        {
            return Expression.Convert(Expression.ConvertChecked(Expression.Call(M(nameof(ValueMarshal.ReadInteger)), s, L, idx), Enum.GetUnderlyingType(t)), t);
        }

        if (t == typeof(ulong))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadUInt64)), s, L, idx);
        }

        if (t == typeof(long))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadInteger)), s, L, idx);
        }

        if (IsInteger(t))
        {
            return Expression.ConvertChecked(Expression.Call(M(nameof(ValueMarshal.ReadInteger)), s, L, idx), t);
        }

        if (t == typeof(double))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadNumber)), s, L, idx);
        }

        if (t == typeof(float))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadSingle)), s, L, idx);
        }

        if (t == typeof(string))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadString)), s, L, idx);
        }

        if (t == typeof(byte[]))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadBytes)), s, L, idx);
        }

        if (t == typeof(LuaFunction))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadFunction)), s, L, idx);
        }

        if (t == typeof(LuaTable))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadTable)), s, L, idx);
        }

        if (t == typeof(object))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadAny)), s, L, idx);
        }

        if (t == typeof(Type))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadType)), s, L, idx);
        }

        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadDelegate)).MakeGenericMethod(t), s, L, idx);
        }

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadArray)).MakeGenericMethod(t.GetElementType()!), s, L, idx);
        }

        if (IsGeneric(t, typeof(List<>)))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadList)).MakeGenericMethod(t.GetGenericArguments()), s, L, idx);
        }

        if (IsGeneric(t, typeof(Dictionary<,>)))
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadDictionary)).MakeGenericMethod(t.GetGenericArguments()), s, L, idx);
        }

        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return Expression.Condition(
                Expression.LessThanOrEqual(Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_type))!, L, idx), Expression.Constant(LuaNative.TNil)),
                Expression.Default(t),
                Expression.Convert(Read(inner, s, L, idx), t));
        }
        if (t.IsValueType)
        {
            return Expression.Call(M(nameof(ValueMarshal.ReadStruct)).MakeGenericMethod(t), s, L, idx);
        }

        return Expression.Call(M(nameof(ValueMarshal.ReadRef)).MakeGenericMethod(t), s, L, idx);
    }

    /// <summary>An expression pushing <paramref name="value"/> (of its static type) onto the Lua stack.</summary>
    public static Expression Push(Expression s, Expression L, Expression value)
    {
        Type t = value.Type;
        if (t == typeof(bool))
        {
            return Expression.Call(M(nameof(ValueMarshal.PushBoolean)), s, L, value);
        }

        if (t.IsEnum)
        {
            return Expression.Call(M(nameof(ValueMarshal.PushInteger)), s, L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        }

        if (t == typeof(ulong))
        {
            return Expression.Call(M(nameof(ValueMarshal.PushUInt64)), s, L, value);
        }

        if (IsInteger(t))
        {
            return Expression.Call(M(nameof(ValueMarshal.PushInteger)), s, L, Expression.Convert(value, typeof(long)));
        }

        if (t == typeof(double) || t == typeof(float))
        {
            return Expression.Call(M(nameof(ValueMarshal.PushNumber)), s, L, Expression.Convert(value, typeof(double)));
        }

        if (t == typeof(string))
        {
            return Expression.Call(M(nameof(ValueMarshal.PushString)), s, L, value);
        }

        if (t == typeof(byte[]))
        {
            return Expression.Call(M(nameof(ValueMarshal.PushBytes)), s, L, value);
        }

        if (typeof(LuaReference).IsAssignableFrom(t))
        {
            return Expression.Call(M(nameof(ValueMarshal.PushReference)), s, L, Expression.Convert(value, typeof(LuaReference)));
        }

        if (t == typeof(object))
        {
            return Expression.Call(M(nameof(ValueMarshal.PushAny)), s, L, value);
        }

        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return Expression.Condition(
                Expression.Property(value, "HasValue"),
                Push(s, L, Expression.Property(value, "Value")),
                Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushnil))!, L));
        }
        if (t.IsValueType)
        {
            return Expression.Call(M(nameof(ValueMarshal.PushStruct)).MakeGenericMethod(t), s, L, value);
        }

        return Expression.Call(M(nameof(ValueMarshal.PushObject)), s, L, Expression.Convert(value, typeof(object)));
    }
}
