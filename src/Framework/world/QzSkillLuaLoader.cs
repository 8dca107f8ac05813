using LuaBridge;

namespace cs;

/// <summary>
/// The skill editor's script loader: scripts come straight from disk, so an edit shows on the next start without a
/// build. "Assets/…" names are read under the application's data folder, any other name under its media folder.
/// Constructing one makes it the current loader. Names never reach outside the data folder.
/// </summary>
public sealed class QzSkillLuaLoader : LuaScriptLoader
{
    private const string LuaExtension = ".lua";
    private const string AssetsPrefix = "Assets/";

    public QzSkillLuaLoader()
    {
        Current = this;
    }

    /// <summary>The file a script name is read from, or null for an empty name.</summary>
    public static string? ResolvePath(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }
        string name = fileName.EndsWith(LuaExtension, StringComparison.Ordinal) ? fileName : fileName + LuaExtension;
        return name.StartsWith(AssetsPrefix, StringComparison.Ordinal)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", Utility.DataPath, name[AssetsPrefix.Length..])
            : Utility.MediaPathToFullPath(name);
    }

    public override byte[]? ReadFile(string fileName)
    {
        string? path = ResolvePath(fileName);
        if (path == null)
        {
            return null;
        }
        string relative = path.StartsWith(Utility.DataPath + "/", StringComparison.Ordinal) ? path[(Utility.DataPath.Length + 1)..] : path;
        string? inside = SafeFileName.Below(Utility.DataPath, relative);
        if (inside == null || !File.Exists(inside))
        {
            Logger.Error("lua文件 {0} 不存在！", path);
            return null;
        }
        try
        {
            return File.ReadAllBytes(inside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("lua文件 {0} 读取失败：{1}", path, e.Message);
            return null;
        }
    }

    public override string FindFileError(string fileName) => $"load lua file filed, no file {fileName}！";
}
