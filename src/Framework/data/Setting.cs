using System.Text.Json.Serialization;
using Engine.Content;
using LuaBridge;

namespace cs;

/// <summary>The framework's settings asset, "Engine/Common/Setting.asset", loaded on first use.</summary>
[LuaClass("cs.Setting", Export = LuaExport.Marked)]
public class Setting : DataAsset
{
    [JsonInclude] public bool m_logToFile;
    [JsonInclude] public int m_nMaxEventCount = 1500;
    [JsonInclude] public string m_strGameScenePath = "Main/Scene/GameScene.prefab";
    [JsonInclude] public string m_strTableAssetPath = "Main/Table";
    [JsonInclude] public string m_strCmdAssetPath = "Main/CustomAsset/Cmd.asset";

    public static readonly string ms_strMediaPath = "Engine/Common/Setting.asset";
    public static Setting? ms_instance;
    public static AssetObj? ms_asset;

    [LuaMember]
    public bool LogToFile => m_logToFile;
    [LuaMember]
    public int MaxEventCount => m_nMaxEventCount;
    [LuaMember]
    public string mainScenePath => m_strGameScenePath;
    [LuaMember]
    public string tablePath => m_strTableAssetPath;
    [LuaMember]
    public string cmdFilePath => m_strCmdAssetPath;

    [LuaMember]
    public static string GetMediaPath() => ms_strMediaPath;

    /// <summary>The settings, loading them first; null while they cannot be loaded (the next call tries again).</summary>
    [LuaMember]
    public static Setting? Get()
    {
        if (ms_instance != null)
        {
            return ms_instance;
        }
        // A failed earlier attempt is given back before the next one, so its package is not held.
        if (ms_asset != null)
        {
            AssetManager.Get().DestroyObject(ms_asset);
            ms_asset = null;
        }
        ms_asset = AssetManager.Get().CreateObject(ms_strMediaPath, typeof(Setting), false, false);
        if (ms_asset.LoadState != EAssetLoadState.Done)
        {
            return null;
        }
        ms_instance = ms_asset.Obj as Setting;
        return ms_instance;
    }

    [LuaMember]
    public static void Destroy()
    {
        ms_instance = null;
        if (ms_asset != null)
        {
            AssetManager.Get().DestroyObject(ms_asset);
            ms_asset = null;
        }
    }
}
