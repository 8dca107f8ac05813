using System.Globalization;

namespace Engine.Device;

/// <summary>
/// What may cross the bridge: strings, booleans, numbers, Java object and class handles, and arrays of those;
/// results are converted to the type the caller asked for when a Java call would allow it (numbers widen or
/// narrow within range), and refused otherwise.
/// </summary>
internal static class BridgeValues
{
    public static bool IsPassable(object? value) => value switch
    {
        null or string or bool or char => true,
        sbyte or byte or short or ushort or int or uint or long or ulong or float or double => true,
        JavaObject or JavaClass => true,
        Array array => array.Rank == 1 && IsPassableElement(array.GetType().GetElementType()!),
        _ => false,
    };

    private static bool IsPassableElement(Type t) =>
        t == typeof(string) || t == typeof(bool) || t == typeof(char) || t == typeof(JavaObject) || t == typeof(JavaClass)
        || (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr));

    public static bool CheckArguments(string className, string member, object?[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (!CheckArgument(className, member, i, args[i]))
            {
                return false;
            }
        }
        return true;
    }

    public static bool CheckArgument(string className, string member, int index, object? value)
    {
        if (IsPassable(value))
        {
            return true;
        }
        DeviceBridge.ReportRefused(className, member, "argument " + (index + 1) + " of type " + value!.GetType().Name + " cannot be passed");
        return false;
    }

    public static T? Result<T>(string className, string member, object? value)
    {
        if (value is T typed)
        {
            return typed;
        }
        if (value is null)
        {
            return default;
        }
        if (IsNumber(value) && IsNumber(typeof(T)))
        {
            try
            {
                return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                DeviceBridge.ReportRefused(className, member, "result " + value + " does not fit " + typeof(T).Name);
                return default;
            }
        }
        DeviceBridge.ReportRefused(className, member, "result of type " + value.GetType().Name + " is not " + typeof(T).Name);
        return default;
    }

    private static bool IsNumber(object value) => value is sbyte or byte or short or ushort or int or uint or long or ulong or float or double;

    private static bool IsNumber(Type t) =>
        t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int) || t == typeof(uint)
        || t == typeof(long) || t == typeof(ulong) || t == typeof(float) || t == typeof(double);
}
