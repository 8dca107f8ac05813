using Engine.Device;

namespace cs;

/// <summary>
/// The rules the typed bridge operations share: arguments are packed up to the first null (so 0 to 4 are passed,
/// and a null cannot be passed), and a failing call is logged and answers with the neutral value, never with an
/// exception, so a script never stops on a device that lacks a plug-in class or method.
/// </summary>
internal static class JavaCall
{
    private static readonly object?[] s_none = [];

    /// <summary>The arguments up to the first null one.</summary>
    public static object?[] Pack(object? arg0, object? arg1, object? arg2, object? arg3)
    {
        int count = arg0 == null ? 0 : arg1 == null ? 1 : arg2 == null ? 2 : arg3 == null ? 3 : 4;
        if (count == 0)
        {
            return s_none;
        }
        var args = new object?[count];
        args[0] = arg0;
        if (count > 1)
        {
            args[1] = arg1;
        }
        if (count > 2)
        {
            args[2] = arg2;
        }
        if (count > 3)
        {
            args[3] = arg3;
        }
        return args;
    }

    public static T? Run<THandle, T>(THandle? a_obj, string? member, Func<THandle, string, T?> call, T? neutral) where THandle : class
    {
        if (a_obj == null || string.IsNullOrEmpty(member))
        {
            Logger.Error("bridge call without {0}", a_obj == null ? "a handle" : "a member name");
            return neutral;
        }
        try
        {
            return call(a_obj, member);
        }
        catch (Exception e)
        {
            Logger.Error("{0}.{1} error: {2}", ClassName(a_obj), member, e.Message);
            return neutral;
        }
    }

    private static string ClassName(object handle) => handle switch
    {
        JavaClass c => c.ClassName,
        JavaObject o => o.ClassName,
        _ => handle.GetType().Name,
    };
}
