namespace cs;

/// <summary>
/// A process-wide instance created on the first <see cref="Get"/>. The instance is stored before
/// <see cref="_Initialize"/> runs, so a <see cref="Get"/> from inside it returns the same, partly initialised
/// instance. After <see cref="Destroy"/> the next <see cref="Get"/> creates a fresh one. Main thread only.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    protected static T? ms_singleton;

    [LuaBridge.LuaMember]
    public static T Get()
    {
        if (ms_singleton == null)
        {
            Install(new T());
        }
        return ms_singleton!;
    }

    /// <summary>
    /// Like <see cref="Get"/>, but a missing instance is created as <paramref name="a_type"/>, which must derive
    /// from <typeparamref name="T"/>: how a mode installs its own subclass of a manager. An existing instance is
    /// returned as it is.
    /// </summary>
    [LuaBridge.LuaMember]
    public static T GetByType(Type a_type)
    {
        ArgumentNullException.ThrowIfNull(a_type);
        if (ms_singleton != null)
        {
            return ms_singleton;
        }
        if (!typeof(T).IsAssignableFrom(a_type) || a_type.IsAbstract)
        {
            throw new ArgumentException($"{a_type.FullName} is not a concrete {typeof(T).FullName}", nameof(a_type));
        }
        T instance = (T?)Activator.CreateInstance(a_type)
            ?? throw new ArgumentException($"{a_type.FullName} could not be created", nameof(a_type));
        Install(instance);
        return instance;
    }

    /// <summary>Whether an instance exists now; lets shut-down paths avoid creating one just to clear it.</summary>
    [LuaBridge.LuaIgnore]
    public static bool HasInstance => ms_singleton != null;

    [LuaBridge.LuaMember]
    public static void Destroy()
    {
        T? instance = ms_singleton;
        if (instance == null)
        {
            return;
        }
        instance._Clear();
        ms_singleton = null;
    }

    private static void Install(T instance)
    {
        ms_singleton = instance;
        instance._Initialize();
    }

    protected abstract void _Initialize();

    protected abstract void _Clear();
}
