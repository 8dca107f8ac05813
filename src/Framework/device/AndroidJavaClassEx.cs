using Engine.Device;
using LuaBridge;

namespace cs;

/// <summary>
/// Typed calls on a Java class handle: static methods with up to four arguments (packed up to the first null) and
/// static fields. Scripts call them as methods of the handle: <c>cls:CallStaticBool("IsDisplayCutout")</c>.
/// A failing call is logged and gives 0, false or the empty string.
/// </summary>
[LuaClass("cs.AndroidJavaClassEx")]
public static class AndroidJavaClassEx
{
    public static void CallStaticVoid(this JavaClass a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        JavaCall.Run<JavaClass, object>(a_obj, methodName, (c, m) =>
        {
            c.CallStatic(m, args);
            return null;
        }, null);
    }

    public static int CallStaticInt(this JavaClass a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (c, m) => c.CallStatic<int>(m, args), 0);
    }

    public static float CallStaticFloat(this JavaClass a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (c, m) => c.CallStatic<float>(m, args), 0f);
    }

    public static bool CallStaticBool(this JavaClass a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (c, m) => c.CallStatic<bool>(m, args), false);
    }

    public static string CallStaticString(this JavaClass a_obj, string methodName, object? arg0 = null, object? arg1 = null, object? arg2 = null, object? arg3 = null)
    {
        object?[] args = JavaCall.Pack(arg0, arg1, arg2, arg3);
        return JavaCall.Run(a_obj, methodName, (c, m) => c.CallStatic<string>(m, args), null) ?? string.Empty;
    }

    public static int GetStaticInt(this JavaClass a_obj, string methodName) =>
        JavaCall.Run(a_obj, methodName, static (c, f) => c.GetStatic<int>(f), 0);

    public static float GetStaticFloat(this JavaClass a_obj, string methodName) =>
        JavaCall.Run(a_obj, methodName, static (c, f) => c.GetStatic<float>(f), 0f);

    public static string GetStaticString(this JavaClass a_obj, string methodName) =>
        JavaCall.Run(a_obj, methodName, static (c, f) => c.GetStatic<string>(f), null) ?? string.Empty;

    public static void SetStaticInt(this JavaClass a_obj, string methodName, int a_nValue) =>
        JavaCall.Run<JavaClass, object>(a_obj, methodName, (c, f) =>
        {
            c.SetStatic(f, a_nValue);
            return null;
        }, null);

    public static void SetStaticFloat(this JavaClass a_obj, string methodName, float a_fValue) =>
        JavaCall.Run<JavaClass, object>(a_obj, methodName, (c, f) =>
        {
            c.SetStatic(f, a_fValue);
            return null;
        }, null);

    public static void SetStaticString(this JavaClass a_obj, string methodName, string a_strValue) =>
        JavaCall.Run<JavaClass, object>(a_obj, methodName, (c, f) =>
        {
            c.SetStatic(f, a_strValue);
            return null;
        }, null);
}
