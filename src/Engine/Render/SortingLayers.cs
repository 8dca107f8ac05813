using Engine.Diagnostics;

namespace Engine.Render;

/// <summary>
/// The ordered list of sorting layer names: a renderer on a later layer draws over every renderer on an earlier
/// one, whatever their orders. "Default" always exists.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static string[] s_names = [Default];
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>Bumped when the list changes, so renderers re-resolve their layer.</summary>
    public static int Version { get; private set; }

    /// <summary>Replaces the list, back to front. "Default" is put first if missing; duplicates are refused.</summary>
    public static void Set(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var list = new List<string>(names.Length + 1);
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n))
            {
                throw new ArgumentException("sorting layer names cannot be empty", nameof(names));
            }

            if (list.Contains(n))
            {
                throw new ArgumentException($"sorting layer '{n}' is listed twice", nameof(names));
            }

            list.Add(n);
        }
        if (!list.Contains(Default))
        {
            list.Insert(0, Default);
        }

        s_names = list.ToArray();
        s_warned.Clear();
        Version++;
    }

    /// <summary>Position of the layer (back to front), or -1 if there is no such layer.</summary>
    public static int IndexOf(string name) => Array.IndexOf(s_names, name);

    /// <summary>The layer's position; an unknown name is reported once and sorts as "Default".</summary>
    internal static int Resolve(string name)
    {
        int i = IndexOf(name);
        if (i >= 0)
        {
            return i;
        }

        if (s_warned.Add(name))
        {
            EngineLog.Warning("unknown sorting layer '" + name + "', drawn on '" + Default + "'");
        }

        return IndexOf(Default);
    }
}
