using Engine.Content;
using LuaBridge;

namespace cs;

/// <summary>
/// One loaded asset of one request: never shared, it holds one package reference while it holds its
/// asset, and counts the references handed out from it.
/// </summary>
[LuaClass("cs.AssetDesc", Export = LuaExport.Marked)]
public sealed class AssetDesc
{
    public ELoadType m_loadType = ELoadType.Invalid;
    public bool m_bAsync;
    public AssetPackage? m_assetPackage;
    public object? m_asset;
    /// <summary>Kept for scripts that read them; loading is synchronous, so they stay null.</summary>
    public object? m_assetBundleRequest;
    public object? m_resourceRequest;
    public int m_nRefCount;

    public enum ELoadType
    {
        Invalid = -1,
        Package = 0,
        Resources = 1,
        AssetDataBase = 2,
    }

    [LuaMember]
    public string Path { get; }
    [LuaMember]
    public Type? Type { get; }
    [LuaMember]
    public float Hot { get; set; }
    [LuaMember]
    public EAssetLoadState LoadState { get; set; } = EAssetLoadState.Invalid;

    public AssetDesc(string a_strPath, Type? a_type)
    {
        Path = (a_strPath ?? string.Empty).Replace('\\', '/');
        Type = a_type;
    }

    [LuaMember]
    public object? m_assetTemplate => m_asset;

    [LuaMember]
    public float Progress => LoadState == EAssetLoadState.Done ? 1f : 0f;

    [LuaMember]
    public void Load()
    {
        if (LoadState != EAssetLoadState.Invalid)
        {
            return;
        }
        Logger.LogEx("assetDetai", "加载资源 {0} ========", Path);
        AssetManager manager = AssetManager.Get();
        if (m_assetPackage == null)
        {
            m_assetPackage = manager.GetAssetPackage(manager.GetPackageNameByMediaPath(Path), false);
            if (m_assetPackage == null)
            {
                m_asset = Type == null ? BuiltinResources.Load(Path, null) : BuiltinResources.Load(Path, Type);
                LoadState = m_asset != null ? EAssetLoadState.Done : EAssetLoadState.Error;
                m_loadType = ELoadType.Resources;
                HoldAsset();
                return;
            }
        }
        m_loadType = ELoadType.Package;
        m_assetPackage.Load();
        if (m_assetPackage.LoadState == EAssetLoadState.Error)
        {
            LoadState = EAssetLoadState.Error;
            // Given back at once, so the package (and the dependencies that did load) close and a
            // later request, after the content arrived, loads it again.
            m_assetPackage.RemoveRef();
            return;
        }
        if (m_assetPackage.LoadState == EAssetLoadState.Done)
        {
            string name = string.Format("Assets/{0}/{1}", AssetManager.ms_strMediaPath, Path);
            m_asset = Type == null ? m_assetPackage.m_assetBundle!.Load(name, null) : m_assetPackage.m_assetBundle!.Load(name, Type);
            if (m_asset == null)
            {
                Logger.Error("资源不存在({0}) == null", name);
                LoadState = EAssetLoadState.Error;
                m_assetPackage.RemoveRef();
            }
            else
            {
                LoadState = EAssetLoadState.Done;
                HoldAsset();
            }
        }
    }

    // The engine unloads unused built-in resources on request (a battle's end); a loaded descriptor needs its asset.
    private void HoldAsset()
    {
        if (m_asset != null)
        {
            ContentUse.Hold(m_asset);
        }
    }

    /// <summary>The asset (a new instance for a scene-object type) and one more reference; null when not loaded.</summary>
    [LuaMember]
    public object? CreateAssetRef()
    {
        if (LoadState != EAssetLoadState.Done)
        {
            Logger.Error("创建资源{0}的引用，状态{1}错误", Path, LoadState);
            return null;
        }
        m_nRefCount++;
        if (AssetManager.IsSceneObjectType(Type) && m_asset is Template template)
        {
            return template.Instantiate();
        }
        return m_asset;
    }

    [LuaMember]
    public void AddRef() => m_nRefCount++;

    [LuaMember]
    public void RemoveRef()
    {
        m_nRefCount--;
        if (m_nRefCount <= 0)
        {
            UnLoad();
        }
    }

    [LuaMember]
    public void DestroyAssetRef() => RemoveRef();

    [LuaMember]
    public bool CanUnload() => m_nRefCount <= 0;

    /// <summary>An asset that died under the descriptor (its package was unloaded) sends it back to Invalid.</summary>
    [LuaMember]
    public void RefreshState()
    {
        if (LoadState == EAssetLoadState.Done && !ContentAsset.IsAliveObject(m_asset))
        {
            LoadState = EAssetLoadState.Invalid;
        }
    }

    [LuaMember]
    public void UnLoad()
    {
        if (m_asset != null)
        {
            if (m_loadType == ELoadType.Package)
            {
                m_assetPackage?.RemoveRef();
            }
            ContentUse.Drop(m_asset);
            m_asset = null;
        }
        LoadState = EAssetLoadState.Invalid;
    }
}
