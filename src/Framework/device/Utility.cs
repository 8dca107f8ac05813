using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;

namespace cs;

/// <summary>
/// Small services shared by the scripts and the framework: build constants, path conversions between media,
/// asset and full paths, file-name helpers, random numbers, device preferences, string helpers and the
/// content version for display. Main thread only.
/// </summary>
[LuaBridge.LuaClass("cs.Utility")]
public static class Utility
{
    /// <summary>Scale between integer game units and fixed-point world units.</summary>
    public static readonly int intRate = 1000;
    public static readonly float floatRate = 1000;
    /// <summary>File suffix of content packages.</summary>
    public static readonly string bundleNameSuffix = ".bundle";
    // Visual randomness only; battles use their own seeded generator.
    private static readonly Random m_random = new();

    /// <summary>The media folder, relative to the data path (the asset manager's root).</summary>
    private const string MediaFolder = "Media";
    /// <summary>The UI template folder, relative to the data path.</summary>
    private const string MediaUiTemplateFolder = "Media/Main/UI";
    private const string AssetsPrefix = "Assets/";
    private const string StreamVersionFile = "streamVersion.txt";

    /// <summary>Host name of the gate server, as a deployment sets it.</summary>
    public static string GateHost { get; set; } = "127.0.0.1";

    /// <summary>Port of the gate server, as a deployment sets it.</summary>
    public static int GatePort { get; set; } = 7100;

    /// <summary>Base address of the content server the hot update reads, as a deployment sets it.</summary>
    public static string ResourceUrl { get; set; } = "http://127.0.0.1:7080";

    /// <summary>Host name of the battle server, as a deployment sets it.</summary>
    public static string BattleHost { get; set; } = "127.0.0.1";

    /// <summary>Port of the battle server, as a deployment sets it.</summary>
    public static int BattlePort { get; set; } = 7200;

    // ---------------------------------------------------------------- build constants

    /// <summary>The content's folder and manifest name: the device's configured platform.</summary>
    public static string GetPlatformName() => DeviceInfo.PlatformName;

    public static string GetChannelName(bool a_bDetail) => "pomra";

    public static string GetAreaName() => "InlandCnAndroid";

    /// <summary>Language code of the content.</summary>
    public static string GetCurlanaug() => "CN";

    /// <summary>Asset folder on the content server.</summary>
    public static string GetAssetFolder() => "pomraOne";

    public static string GetChannelypeEx() => "1140";

    public static string GetGateName() => string.Empty;

    public static string GetGateInfo() =>
        new JsonObject { ["ip"] = GateHost, ["port"] = GatePort, ["isHttps"] = true }.ToJsonString();

    /// <summary>The base address handed to the hot update.</summary>
    public static string GetResourceUrl() => ResourceUrl;

    /// <summary>The battle server as a JSON object text with "ip" and "port", like the gate.</summary>
    public static string GetBattleInfo() => new JsonObject { ["ip"] = BattleHost, ["port"] = BattlePort }.ToJsonString();

    /// <summary>
    /// Development mode: content is read straight from the source Media folder and there is no hot update.
    /// Off unless QZ_DEVELOP is "1" or the game turns it on.
    /// </summary>
    public static bool Develop { get; set; } = Environment.GetEnvironmentVariable("QZ_DEVELOP") == "1";

    public static bool IsDevelop() => Develop;

    public static string GetDeviceUniqueIdentifier() => string.Empty;

    // ---------------------------------------------------------------- paths

    /// <summary>The application data folder that holds the media folder.</summary>
    private static string DataPath => AppFolders.AppData.Replace('\\', '/').TrimEnd('/');

    public static string MediaPathToFullPath(string? a_strMediaPath)
    {
        if (string.IsNullOrEmpty(a_strMediaPath))
        {
            return string.Empty;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", DataPath, MediaFolder, a_strMediaPath);
    }

    public static string MediaFullPath() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DataPath, MediaFolder);

    public static string MediaPathToAssetPath(string? a_strMediaPath)
    {
        if (string.IsNullOrEmpty(a_strMediaPath))
        {
            return string.Empty;
        }
        return string.Format(CultureInfo.InvariantCulture, "Assets/{0}/{1}", MediaFolder, a_strMediaPath);
    }

    public static string MediaAssetPath() => "Assets/" + MediaFolder;

    public static string MediaUiTemplateAssetPath() => "Assets/" + MediaUiTemplateFolder;

    /// <summary>The media path of an asset path inside the media folder; empty for any other path.</summary>
    public static string AssetPathToMediaPath(string? a_strAssetPath)
    {
        const string prefix = AssetsPrefix + MediaFolder + "/";
        if (string.IsNullOrEmpty(a_strAssetPath) || !a_strAssetPath.StartsWith(prefix, StringComparison.Ordinal))
        {
            return string.Empty;
        }
        return a_strAssetPath[prefix.Length..];
    }

    /// <summary>"Assets/..." for a full path inside the data folder; empty for any other path.</summary>
    public static string FullPathToAssetPath(string? a_strFullPath)
    {
        if (string.IsNullOrEmpty(a_strFullPath))
        {
            return string.Empty;
        }
        string full = a_strFullPath.Replace('\\', '/');
        string data = DataPath;
        // Only a whole leading folder counts: "/game/AssetsOld/x" is not inside "/game/Assets".
        if (!full.StartsWith(data, StringComparison.Ordinal) || (full.Length > data.Length && full[data.Length] != '/'))
        {
            return string.Empty;
        }
        return "Assets" + full[data.Length..];
    }

    public static string AssetPathToFullPath(string? a_strAssetPath)
    {
        if (string.IsNullOrEmpty(a_strAssetPath))
        {
            return string.Empty;
        }
        string media = AssetPathToMediaPath(a_strAssetPath);
        if (media.Length > 0)
        {
            return MediaPathToFullPath(media);
        }
        if (a_strAssetPath.Length < AssetsPrefix.Length)
        {
            return string.Empty;
        }
        return DataPath + "/" + a_strAssetPath[AssetsPrefix.Length..];
    }

    /// <summary>The last element of the path ("\" counts as "/"), without its suffix unless asked for.</summary>
    public static string GetFileName(string? a_strPath, bool a_bWithSuffix)
    {
        if (string.IsNullOrEmpty(a_strPath))
        {
            return string.Empty;
        }
        string name = a_strPath[(a_strPath.AsSpan().LastIndexOfAny('/', '\\') + 1)..];
        if (!a_bWithSuffix)
        {
            int dot = name.LastIndexOf('.');
            if (dot >= 0)
            {
                name = name[..dot];
            }
        }
        return name;
    }

    /// <summary>The path before its last separator ("\" counts as "/"), or the path itself without one.</summary>
    public static string GetFolderPath(string? a_strPath)
    {
        if (string.IsNullOrEmpty(a_strPath))
        {
            return string.Empty;
        }
        int cut = a_strPath.AsSpan().LastIndexOfAny('/', '\\');
        return cut < 0 ? a_strPath : a_strPath[..cut];
    }

    /// <summary>The name of the folder holding the last element ("a/b/c.txt" gives "b"); only "/" separates.</summary>
    public static string GetFolderName(string? a_strPath)
    {
        if (string.IsNullOrEmpty(a_strPath))
        {
            return string.Empty;
        }
        int last = a_strPath.LastIndexOf('/');
        if (last <= 0)
        {
            return string.Empty;
        }
        int before = a_strPath.LastIndexOf('/', last - 1);
        return a_strPath[(before + 1)..last];
    }

    /// <summary>
    /// Moves a folder tree: every file is copied to the same place under the destination (creating folders as
    /// needed; a file that exists there already fails the move), ".meta" files are skipped when asked, and the
    /// source is deleted last, so a failed move leaves it whole.
    /// </summary>
    public static void DirMove(string sourceFolderName, string destFolderName, bool a_bExceptMeta)
    {
        if (!Directory.Exists(sourceFolderName))
        {
            Logger.Error("文件{0}不存在", sourceFolderName);
            return;
        }
        CopyTree(sourceFolderName, destFolderName, a_bExceptMeta);
        Directory.Delete(sourceFolderName, recursive: true);
    }

    private static void CopyTree(string a_strSource, string a_strDest, bool a_bExceptMeta)
    {
        Directory.CreateDirectory(a_strDest);
        foreach (string folder in Directory.GetDirectories(a_strSource))
        {
            // Only the leading source folder is replaced: its name may occur again further down the tree.
            CopyTree(folder, Path.Combine(a_strDest, Path.GetRelativePath(a_strSource, folder)), a_bExceptMeta);
        }
        foreach (string file in Directory.GetFiles(a_strSource))
        {
            if (a_bExceptMeta && file.EndsWith(".meta", StringComparison.Ordinal))
            {
                continue;
            }
            File.Copy(file, Path.Combine(a_strDest, Path.GetRelativePath(a_strSource, file)), overwrite: false);
        }
    }

    // ---------------------------------------------------------------- numbers and strings

    /// <summary>Bitwise OR, for scripts without bit operators.</summary>
    public static int OROperation(int a, int b) => a | b;

    /// <summary>An integer from the lower bound to below the upper one; bounds in either order; (n, n) gives n.</summary>
    public static int GetRandomValue(int a_minValue, int a_maxValue)
    {
        if (a_minValue > a_maxValue)
        {
            (a_minValue, a_maxValue) = (a_maxValue, a_minValue);
        }
        return a_minValue == a_maxValue ? a_minValue : m_random.Next(a_minValue, a_maxValue);
    }

    /// <summary>Diagnostic of the generator: long runs of one value and the spread over buckets of ten.</summary>
    public static void RandomDistribute()
    {
        const int draws = 1_000_000;
        Span<int> buckets = stackalloc int[10];
        int previous = -1;
        int repeats = 0;
        for (int i = 0; i < draws; i++)
        {
            int value = GetRandomValue(0, 100);
            buckets[value / 10]++;
            if (value == previous)
            {
                repeats++;
                if (repeats > 7)
                {
                    Logger.LogEx("common", "重复出现:{0}", value);
                }
            }
            else
            {
                repeats = 0;
            }
            previous = value;
        }
        for (int b = 0; b < buckets.Length; b++)
        {
            Logger.LogEx("common", "{0}-{1}  {2}", b * 10, b * 10 + 9, buckets[b]);
        }
    }

    /// <summary>The substring, with the length cut to the end; empty for a start or length out of range.</summary>
    public static string SubString(string? str, int startIndex, int length)
    {
        if (string.IsNullOrEmpty(str) || startIndex < 0 || startIndex > str.Length || length < 0)
        {
            return string.Empty;
        }
        return str.Substring(startIndex, Math.Min(length, str.Length - startIndex));
    }

    /// <summary>The number of UTF-16 code units.</summary>
    public static int StringLength(string? str) => str?.Length ?? 0;

    /// <summary>The object as a sprite when it is exactly a sprite, else null: scripts get typed sprites out of plain objects.</summary>
    public static Engine.Render.Sprite? TypeConversion(object? obj) =>
        obj != null && obj.GetType() == typeof(Engine.Render.Sprite) ? (Engine.Render.Sprite)obj : null;

    /// <summary>Blocks the calling thread.</summary>
    public static void Sleep(int a_nTime) => Thread.Sleep(Math.Max(0, a_nTime));

    /// <summary>
    /// A styled-text label: each UTF-16 code unit of <paramref name="a_strShow"/> becomes the lower-case hex of its
    /// UTF-8 bytes (no leading zeros per byte), put into <paramref name="a_strFormat"/> as {0}. A unit of a
    /// surrogate pair encodes alone, as the replacement character.
    /// </summary>
    public static string GetSTMAtrLabel(string? a_strFormat, string? a_strShow)
    {
        if (string.IsNullOrEmpty(a_strShow))
        {
            return string.Empty;
        }
        var label = new StringBuilder();
        var code = new StringBuilder(8);
        Span<byte> bytes = stackalloc byte[4];
        for (int i = 0; i < a_strShow.Length; i++)
        {
            int count = Encoding.UTF8.GetBytes(a_strShow.AsSpan(i, 1), bytes);
            code.Clear();
            for (int b = 0; b < count; b++)
            {
                code.Append(bytes[b].ToString("x", CultureInfo.InvariantCulture));
            }
            try
            {
                label.AppendFormat(CultureInfo.InvariantCulture, a_strFormat ?? "{0}", code.ToString());
            }
            catch (FormatException)
            {
                Logger.Error("GetSTMAtrLabel 格式错误：{0}", a_strFormat);
                return string.Empty;
            }
        }
        return label.ToString();
    }

    public static string GetDeviceInfo() =>
        string.Format(CultureInfo.InvariantCulture, "设备模型：{0}\n设备分辨率：{1}*{2}", DeviceInfo.Model, Screen.Width, Screen.Height);

    /// <summary>
    /// The built-in content version for display: main + sub × 0.1 from the two lines of "streamVersion.txt" in the
    /// persistent data folder, one decimal in the current culture. A missing file or line reads as 0.
    /// </summary>
    public static string GetVesionData()
    {
        int main = 0;
        int sub = 0;
        string path = Path.Combine(AppFolders.PersistentData, StreamVersionFile);
        try
        {
            if (File.Exists(path))
            {
                // The reader drops a byte-order mark; the file is written both with and without one.
                string[] lines = File.ReadAllLines(path, Encoding.UTF8);
                main = lines.Length > 0 ? ParseVersionLine(lines[0]) : 0;
                sub = lines.Length > 1 ? ParseVersionLine(lines[1]) : 0;
            }
        }
        catch (IOException)
        {
            main = 0;
            sub = 0;
        }
        catch (UnauthorizedAccessException)
        {
            main = 0;
            sub = 0;
        }
        return string.Format(CultureInfo.CurrentCulture, "{0:N1}", main + sub * 0.1);
    }

    private static int ParseVersionLine(string a_strLine) =>
        int.TryParse(a_strLine.Trim().TrimStart('\uFEFF'), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

    // ---------------------------------------------------------------- device preferences

    public static void SaveData(string? key, string? value)
    {
        if (key == null || value == null)
        {
            Logger.Error("保存数据失败，key或value为空（key：{0}）", key);
            return;
        }
        Preferences.SetString(key, value);
        Preferences.Save();
    }

    /// <summary>The string preference; an absent key reads as the empty string.</summary>
    public static string GetData(string key) => Preferences.GetString(key, string.Empty);

    public static void SaveIntData(string key, int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Save();
    }

    /// <summary>The integer preference; an absent key reads as 0.</summary>
    public static int GetIntData(string key) => Preferences.GetInt(key, 0);

    // ---------------------------------------------------------------- device bridge

    /// <summary>A handle of a class of the device bridge, or null (logged) when the device has no such class.</summary>
    public static BridgeClass? CreateAndroidJavaClass(string a_strClassName)
    {
        try
        {
            return DeviceBridge.FindClass(a_strClassName);
        }
        catch (Exception e)
        {
            Logger.Error("CreateAndroidJavaClass {0} error!", a_strClassName);
            Logger.Error("{0}", e.Message);
            return null;
        }
    }
}
