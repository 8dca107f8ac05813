using Engine.Content;
using LuaBridge;

namespace cs;

/// <summary>
/// Scripts are text assets: they travel in the content packages and are replaced by the hot update. A module
/// "a/b" is read from the asset "a/b.lua.bytes". Creating a loader installs it as the current one.
/// </summary>
public class LuaFileLoader : LuaScriptLoader
{
    private const string LuaExtension = ".lua";
    private const string BytesExtension = ".bytes";

    public LuaFileLoader()
    {
        Current = this;
    }

    /// <summary>The asset a script name is stored under: ".lua" unless present, then ".bytes" unless present.</summary>
    public static string GetAssetPath(string fileName)
    {
        string path = fileName.EndsWith(LuaExtension, StringComparison.Ordinal) ? fileName : fileName + LuaExtension;
        return path.EndsWith(BytesExtension, StringComparison.Ordinal) ? path : path + BytesExtension;
    }

    public override byte[]? ReadFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }

        AssetManager assets = AssetManager.Get();
        AssetObj asset = assets.CreateObject(GetAssetPath(fileName), typeof(TextAsset), false, false);
        try
        {
            return (asset.m_obj as TextAsset)?.Bytes;
        }
        finally
        {
            assets.DestroyObject(asset);
        }
    }

    public override string FindFileError(string fileName) => $"load lua file filed, no file {fileName}！";
}
