using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Device;

/// <summary>
/// Small typed settings that survive restarts, kept in memory and saved to "prefs.json" in
/// <see cref="AppFolders.PersistentData"/> by <see cref="Save"/> (the host also saves on pause and quit).
/// A key holds one type; reading it as another type gives the fallback.
/// <para>
/// The file is written to "prefs.json.tmp", flushed to disk and renamed over the old file, so a crash leaves
/// either the old or the new contents, never half of one. A file that cannot be read is logged, kept aside as
/// "prefs.json.corrupt", and the preferences start empty. Safe to use from any thread.
/// </para>
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";
    private const string TempSuffix = ".tmp";
    private const string CorruptSuffix = ".corrupt";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Entry> s_entries = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static bool s_dirty;

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    public static string FilePath => Path.Combine(AppFolders.PersistentData, FileName);

    public static bool HasKey(string key)
    {
        lock (s_lock)
        {
            return Entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            s_dirty |= Entries.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            s_dirty |= Entries.Count > 0;
            Entries.Clear();
        }
    }

    public static string GetString(string key, string fallback = "")
    {
        lock (s_lock)
        {
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : fallback;
        }
    }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (s_lock)
        {
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;
        }
    }

    public static float GetFloat(string key, float fallback = 0f)
    {
        lock (s_lock)
        {
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            EngineLog.Error("Preferences: '" + key + "' cannot hold " + value + "; only finite numbers are stored");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    /// <summary>Writes the preferences to disk if anything changed since the last save or load.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_loaded || !s_dirty)
            {
                return;
            }

            string path = FilePath;
            string temp = path + TempSuffix;
            try
            {
                WriteFile(temp);
                File.Move(temp, path, overwrite: true);
                s_dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Exception(ex, "saving preferences to " + path);
            }
        }
    }

    /// <summary>Forgets what is in memory (unsaved changes too); the next access reads the file again.</summary>
    internal static void Unload()
    {
        lock (s_lock)
        {
            s_entries.Clear();
            s_loaded = false;
            s_dirty = false;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            if (Entries.TryGetValue(key, out var old) && old == entry)
            {
                return;
            }

            Entries[key] = entry;
            s_dirty = true;
        }
    }

    /// <summary>The entries, loaded on first use. Callers hold the lock.</summary>
    private static Dictionary<string, Entry> Entries
    {
        get
        {
            if (!s_loaded)
            {
                s_loaded = true;
                Load();
            }
            return s_entries;
        }
    }

    private static void Load()
    {
        s_entries.Clear();
        s_dirty = false;
        string path = FilePath;
        // A temp file left by a crash between write and rename is a save that never happened.
        TryDelete(path + TempSuffix);
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            ReadEntries(doc.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            s_entries.Clear();
            EngineLog.Error("Preferences: " + path + " is corrupt (" + ex.Message + "); starting empty, the file is kept as " +
                            FileName + CorruptSuffix);
            try
            {
                File.Move(path, path + CorruptSuffix, overwrite: true);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                EngineLog.Exception(moveEx, "keeping the corrupt preferences file aside");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(ex, "reading preferences from " + path);
        }
    }

    private static void ReadEntries(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the top level is not an object");
        }

        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("section '" + section.Name + "' is not an object");
            }

            if (section.Name is not ("int" or "float" or "string"))
            {
                EngineLog.Warning("Preferences: ignoring unknown section '" + section.Name + "'");
                continue;
            }
            foreach (var item in section.Value.EnumerateObject())
            {
                s_entries[item.Name] = section.Name switch
                {
                    "int" => new Entry(Kind.Int, item.Value.GetInt32(), 0, null),
                    "float" => new Entry(Kind.Float, 0, item.Value.GetSingle(), null),
                    _ => new Entry(Kind.String, 0, 0, item.Value.GetString() ?? throw new InvalidDataException("null string")),
                };
            }
        }
    }

    private static void WriteFile(string temp)
    {
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                WriteSection(json, "int", Kind.Int);
                WriteSection(json, "float", Kind.Float);
                WriteSection(json, "string", Kind.String);
                json.WriteEndObject();
            }
            // On disk before the rename, or a power cut could leave the renamed file empty.
            stream.Flush(flushToDisk: true);
        }
    }

    private static void WriteSection(Utf8JsonWriter json, string name, Kind kind)
    {
        json.WriteStartObject(name);
        foreach (var key in SortedKeys(kind))
        {
            var e = s_entries[key];
            switch (kind)
            {
                case Kind.Int:
                    json.WriteNumber(key, e.Int);
                    break;
                case Kind.Float:
                    json.WriteNumber(key, e.Float);
                    break;
                default:
                    json.WriteString(key, e.String);
                    break;
            }
        }
        json.WriteEndObject();
    }

    private static List<string> SortedKeys(Kind kind)
    {
        var keys = new List<string>();
        foreach (var (key, e) in s_entries)
        {
            if (e.Kind == kind)
            {
                keys.Add(key);
            }
        }

        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
