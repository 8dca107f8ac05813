using System.Text.Json.Serialization;
using Engine.Content;
using LuaBridge;

namespace cs;

/// <summary>The message table: command ids of the TCP messages by message name, at the path the settings name.</summary>
[LuaClass("cs.JsonBase", Export = LuaExport.Marked)]
public class JsonBase : DataAsset
{
    [JsonInclude] public JsonInfo[] m_arrJsonInfos = [];
    [JsonIgnore] public Dictionary<string, JsonInfo>? m_dictJsonInfo;

    public static AssetObj? ms_LoadedJson;

    /// <summary>
    /// The table, loaded once. A failed load (no settings, no table) is logged and given back, not
    /// remembered, so a later call tries again.
    /// </summary>
    [LuaMember]
    public static JsonBase? Load()
    {
        if (ms_LoadedJson != null)
        {
            return ms_LoadedJson.Obj as JsonBase;
        }
        Setting? setting = Setting.Get();
        if (setting == null)
        {
            Logger.Error("消息表加载失败，无法读取设置{0}", Setting.ms_strMediaPath);
            return null;
        }
        AssetObj asset = AssetManager.Get().CreateObject(setting.m_strCmdAssetPath, typeof(JsonBase), false, false);
        if (asset.LoadState != EAssetLoadState.Done || asset.Obj is not JsonBase table)
        {
            Logger.Error("消息表加载失败：{0}", setting.m_strCmdAssetPath);
            AssetManager.Get().DestroyObject(asset);
            return null;
        }
        ms_LoadedJson = asset;
        table._Index();
        return table;
    }

    [LuaMember]
    public static void UnLoad()
    {
        if (ms_LoadedJson != null)
        {
            AssetManager.Get().DestroyObject(ms_LoadedJson);
            ms_LoadedJson = null;
        }
    }

    public void Setup(JsonInfo[] a_arrJsonInfos)
    {
        m_arrJsonInfos = a_arrJsonInfos;
        m_dictJsonInfo = null;
    }

    /// <summary>The command id of a message, 0 when the table does not name it.</summary>
    [LuaMember]
    public int GetCmdID(string a_strName)
    {
        _Index();
        return a_strName != null && m_dictJsonInfo!.TryGetValue(a_strName, out JsonInfo? info) ? info.id : 0;
    }

    private void _Index()
    {
        if (m_dictJsonInfo != null)
        {
            return;
        }
        m_dictJsonInfo = new Dictionary<string, JsonInfo>(m_arrJsonInfos.Length);
        foreach (JsonInfo info in m_arrJsonInfos)
        {
            m_dictJsonInfo.TryAdd(info.name, info);
        }
    }
}
