using Engine.Device;
using LuaBridge;

namespace cs;

/// <summary>
/// Typed calls on a Java object handle: instance methods, its class's static methods (there is no static void
/// form), instance and static fields. Arguments are packed up to the first null; scripts call them as methods of
/// the handle: <c>obj:CallString("getName")</c>. A failing call is logged and gives 0, false or the empty string.
/// </summary>
[LuaClass("cs.AndroidJavaObjectEx")]
public static class AndroidJavaObjectEx
{
    public static void CallVoid(this JavaObject a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        JavaCall.Run<JavaObject, object>(a_obj, methodName, (o, m) =>
        {
            o.Call(m, args);
            return null;
        }, null);
    }

    public static int CallInt(this JavaObject a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (o, m) => o.Call<int>(m, args), 0);
    }

    public static float CallFloat(this JavaObject a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (o, m) => o.Call<float>(m, args), 0f);
    }

    public static bool CallBool(this JavaObject a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (o, m) => o.Call<bool>(m, args), false);
    }

    public static string CallString(this JavaObject a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (o, m) => o.Call<string>(m, args), null) ?? string.Empty;
    }

    public static int CallStaticInt(this JavaObject a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (o, m) => o.CallStatic<int>(m, args), 0);
    }

    public static float CallStaticFloat(this JavaObject a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (o, m) => o.CallStatic<float>(m, args), 0f);
    }

    public static bool CallStaticBool(this JavaObject a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (o, m) => o.CallStatic<bool>(m, args), false);
    }

    public static string CallStaticString(this JavaObject a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (o, m) => o.CallStatic<string>(m, args), null) ?? string.Empty;
    }

    public static int GetInt(this JavaObject a_obj, string methodName) =>
        JavaCall.Run(a_obj, methodName, static (o, f) => o.Get<int>(f), 0);

    public static float GetFloat(this JavaObject a_obj, string methodName) =>
        JavaCall.Run(a_obj, methodName, static (o, f) => o.Get<float>(f), 0f);

    public static string GetString(this JavaObject a_obj, string methodName) =>
        JavaCall.Run(a_obj, methodName, static (o, f) => o.Get<string>(f), null) ?? string.Empty;

    public static int GetStaticInt(this JavaObject a_obj, string methodName) =>
        JavaCall.Run(a_obj, methodName, static (o, f) => o.GetStatic<int>(f), 0);

    public static float GetStaticFloat(this JavaObject a_obj, string methodName) =>
        JavaCall.Run(a_obj, methodName, static (o, f) => o.GetStatic<float>(f), 0f);

    public static string GetStaticString(this JavaObject a_obj, string methodName) =>
        JavaCall.Run(a_obj, methodName, static (o, f) => o.GetStatic<string>(f), null) ?? string.Empty;

    public static void SetInt(this JavaObject a_obj, string methodName, int a_nValue) => Set(a_obj, methodName, a_nValue, isStatic: false);

    public static void SetFloat(this JavaObject a_obj, string methodName, float a_fValue) => Set(a_obj, methodName, a_fValue, isStatic: false);

    public static void SetString(this JavaObject a_obj, string methodName, string a_strValue) => Set(a_obj, methodName, a_strValue, isStatic: false);

    public static void SetStaticInt(this JavaObject a_obj, string methodName, int a_nValue) => Set(a_obj, methodName, a_nValue, isStatic: true);

    public static void SetStaticFloat(this JavaObject a_obj, string methodName, float a_fValue) => Set(a_obj, methodName, a_fValue, isStatic: true);

    public static void SetStaticString(this JavaObject a_obj, string methodName, string a_strValue) => Set(a_obj, methodName, a_strValue, isStatic: true);

    private static void Set<T>(JavaObject a_obj, string methodName, T value, bool isStatic) =>
        JavaCall.Run<JavaObject, object>(a_obj, methodName, (o, f) =>
        {
            if (isStatic)
            {
                o.SetStatic(f, value);
            }
            else
            {
                o.Set(f, value);
            }
            return null;
        }, null);
}
