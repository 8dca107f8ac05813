using System.Diagnostics;
using System.Globalization;
using System.Xml;
using Engine.Content;
using Engine.Device;
using LuaBridge;

namespace cs;

/// <summary>
/// Localised texts: one key → text table per language, filled from XML text assets
/// ("International" / language / T Key Value), and the current table that lookups read.
/// </summary>
[LuaClass("cs.TR", Export = LuaExport.Marked)]
public static class TR
{
    public const string LanguagePreferenceKey = "curLanguage";

    public static Dictionary<string, string> ms_currentTable = new();
    public static List<International> ms_listTables = new();
    public static List<string> ms_listPath = new();

    [LuaClass("cs.TR.EType")]
    public enum EType
    {
        CN = 0,
        EN = 1,
        Traditional = 2,
    }

    public sealed class International
    {
        public EType eType;
        public Dictionary<string, string> table = new();
    }

    [LuaMember]
    public static EType CurLanguage
    {
        get => Preferences.GetString(LanguagePreferenceKey, "") switch
        {
            "" => EType.EN,
            "CN" => EType.CN,
            "EN" => EType.EN,
            "TRD" => EType.Traditional,
            _ => EType.CN,
        };
        set
        {
            Preferences.SetString(LanguagePreferenceKey, value switch
            {
                EType.CN => "CN",
                EType.EN => "EN",
                EType.Traditional => "TRD",
                _ => "EN",
            });
            Preferences.Save();
        }
    }

    /// <summary>
    /// Loads one language's texts from a text file. False when the path was added before, when the file
    /// does not load (the path is then forgotten so it can be retried) or is not XML, or when it has no
    /// element for the language.
    /// </summary>
    [LuaMember]
    public static bool Add(string a_strPath, EType type)
    {
        if (a_strPath == null || ms_listPath.Contains(a_strPath))
        {
            return false;
        }
        ms_listPath.Add(a_strPath);
        Dictionary<string, string> table = GetOrCreateTable(type);
        Stopwatch watch = Stopwatch.StartNew();
        AssetObj asset = AssetManager.Get().CreateObject(a_strPath, typeof(TextAsset), false, false);
        string? text = asset.LoadState == EAssetLoadState.Done ? (asset.Obj as TextAsset)?.Text : null;
        // The text is copied out; the asset is given back at once so its package can close.
        AssetManager.Get().DestroyObject(asset);
        if (text == null)
        {
            // Forgotten again, so the file can be added once it arrives.
            ms_listPath.Remove(a_strPath);
            Logger.Error("initialize tr data error!! can not load file path:{0}", a_strPath);
            return false;
        }
        Logger.LogEx("common", "load TR asset {0} {1}", watch.ElapsedTicks, watch.ElapsedMilliseconds);

        XmlDocument doc = new();
        try
        {
            using XmlReader reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
            });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            Logger.Error("initialize tr data error!! file path:{0} {1}", a_strPath, e.Message);
            return false;
        }
        Logger.LogEx("common", "load TR xml {0} {1}", watch.ElapsedTicks, watch.ElapsedMilliseconds);

        XmlNode? language = doc.SelectSingleNode("International/" + type);
        if (language == null)
        {
            Logger.Error("initialize tr data error!! file path:{0}", a_strPath);
            return false;
        }
        foreach (XmlNode node in language.ChildNodes)
        {
            if (node.LocalName != "T")
            {
                continue;
            }
            string key = node.Attributes?["Key"]?.Value ?? string.Empty;
            string value = node.Attributes?["Value"]?.Value ?? string.Empty;
            if (!table.TryAdd(key, value))
            {
                Logger.Error("initialize tr data error!! key:{0} repeated!!", key);
            }
        }
        Logger.LogEx("common", "init TR xml {0} {1}", watch.ElapsedTicks, watch.ElapsedMilliseconds);
        Logger.Log("initialize tr data success!! file path:{0}", a_strPath);
        return true;
    }

    /// <summary>
    /// Loads a text file again for another language: a path is read once by <see cref="Add"/>, so switching
    /// languages at run time forgets it first, and the language's table is emptied so keys read again do not
    /// clash (texts of that language from other files go too and must be reloaded the same way).
    /// </summary>
    [LuaMember]
    public static bool Reload(string a_strPath, EType type)
    {
        if (a_strPath == null)
        {
            return false;
        }
        ms_listPath.Remove(a_strPath);
        Remove(type);
        return Add(a_strPath, type);
    }

    [LuaMember]
    public static void Remove(EType eType)
    {
        foreach (International international in ms_listTables)
        {
            if (international.eType == eType)
            {
                international.table.Clear();
            }
        }
    }

    [LuaMember]
    public static void SetCurrent(EType eType) => ms_currentTable = GetOrCreateTable(eType);

    [LuaMember]
    public static bool IsValid(EType eType) => ms_listTables.Exists(t => t.eType == eType);

    [LuaMember]
    public static bool HasKey(string key) => key != null && ms_currentTable.ContainsKey(key);

    [LuaMember]
    public static string Value(string key)
    {
        if (key != null && ms_currentTable.TryGetValue(key, out string? text))
        {
            return text;
        }
        Logger.Error("TR can not find key:{0}", key);
        return key ?? string.Empty;
    }

    [LuaMember]
    public static string Value(string key, object? a_arg0) => Format(key, [a_arg0]);

    [LuaMember]
    public static string Value(string key, object? a_arg0, object? a_arg1) => Format(key, [a_arg0, a_arg1]);

    [LuaMember]
    public static string Value(string key, object? a_arg0, object? a_arg1, object? a_arg2) => Format(key, [a_arg0, a_arg1, a_arg2]);

    [LuaMember]
    public static string Value(string key, object? a_arg0, object? a_arg1, object? a_arg2, object? a_arg3) =>
        Format(key, [a_arg0, a_arg1, a_arg2, a_arg3]);

    [LuaMember]
    public static string Value(string key, object? a_arg0, object? a_arg1, object? a_arg2, object? a_arg3, object? a_arg4) =>
        Format(key, [a_arg0, a_arg1, a_arg2, a_arg3, a_arg4]);

    public static string Value(string key, object?[] a_args) => Format(key, a_args);

    /// <summary>The scripts' form: the arguments are the array's elements 1..n, in order.</summary>
    [LuaMember]
    public static string Value(string key, LuaTable a_args)
    {
        List<object?> args = new(a_args.Length);
        a_args.ReadArray(args);
        return Format(key, args.ToArray());
    }

    /// <summary>
    /// The text with its placeholders filled. Content text with stray braces or placeholders beyond the
    /// arguments is logged and returned as it stands, never thrown to the caller.
    /// </summary>
    private static string Format(string key, object?[]? a_args)
    {
        if (key == null || !ms_currentTable.TryGetValue(key, out string? text))
        {
            Logger.Error("TR can not find key:{0}", key);
            return key ?? string.Empty;
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, a_args ?? []);
        }
        catch (FormatException)
        {
            Logger.Error("TR format error key:{0} text:{1}", key, text);
            return text;
        }
    }

    private static Dictionary<string, string> GetOrCreateTable(EType eType)
    {
        International? international = ms_listTables.Find(t => t.eType == eType);
        if (international == null)
        {
            international = new International { eType = eType };
            ms_listTables.Add(international);
        }
        return international.table;
    }
}
