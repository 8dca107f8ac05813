using Engine.Content;
using LuaBridge;

namespace cs;

/// <summary>
/// One content package with its reference count: one per <see cref="Load"/>, made directly or as a
/// dependency. Dependencies are loaded first and released with it, against the list it loaded with.
/// </summary>
[LuaClass("cs.AssetPackage", Export = LuaExport.Marked)]
public sealed class AssetPackage
{
    private static readonly string ms_strArrows = new('>', 26);

    public ContentPackage? m_assetBundle;
    public string m_strBundleName;
    public int m_nRefCount;
    /// <summary>Kept for scripts that read it; loading is synchronous, so it stays null.</summary>
    public object? m_bundleLoadRequest;
    public List<AssetPackage>? m_arrDependPackages;

    // Guards against a dependency list that leads back to this package (scripts can write the cache).
    private bool m_bLoading;
    private bool m_bReleasing;

    [LuaMember]
    public EAssetLoadState LoadState { get; set; } = EAssetLoadState.Invalid;

    public AssetPackage(string a_strBundleName) => m_strBundleName = a_strBundleName;

    [LuaMember]
    public string name => m_strBundleName;

    [LuaMember]
    public void AddRef() => m_nRefCount++;

    [LuaMember]
    public bool CanUnload() => m_nRefCount <= 0;

    [LuaMember]
    public void Load()
    {
        m_nRefCount++;
        if (m_bLoading)
        {
            Logger.Error("资源包{0}的依赖形成了循环，无法加载", m_strBundleName);
            LoadState = EAssetLoadState.Error;
            return;
        }
        m_bLoading = true;
        try
        {
            if (LoadState == EAssetLoadState.Invalid)
            {
                List<AssetPackage>? deps = AssetManager.Get().GetDependAssetPackages(m_strBundleName);
                m_arrDependPackages = deps == null ? null : new List<AssetPackage>(deps);
            }
            if (m_arrDependPackages != null)
            {
                foreach (AssetPackage dep in m_arrDependPackages)
                {
                    dep.Load();
                }
            }
            if (LoadState != EAssetLoadState.Invalid)
            {
                return;
            }
            Logger.LogEx("assetDetai", "开始加载资源包{0} " + ms_strArrows, m_strBundleName);
            if (m_arrDependPackages != null && m_arrDependPackages.Exists(d => d.LoadState == EAssetLoadState.Error))
            {
                LoadState = EAssetLoadState.Error;
            }
            else
            {
                string? path = AssetManager.GetBundleFilePath(m_strBundleName);
                Logger.LogEx("assetDetai", "加载资源包{0} => 绝对路径{1}", m_strBundleName, path);
                m_assetBundle = path == null ? null : ContentPackage.Open(path);
                LoadState = m_assetBundle != null ? EAssetLoadState.Done : EAssetLoadState.Error;
            }
            Logger.LogEx("assetDetai", "结束加载资源包{0} " + ms_strArrows, m_strBundleName);
        }
        finally
        {
            m_bLoading = false;
        }
    }

    [LuaMember]
    public void RemoveRef()
    {
        if (m_nRefCount <= 0)
        {
            return;
        }
        m_nRefCount--;
        if (!m_bReleasing)
        {
            m_bReleasing = true;
            try
            {
                RemoveDepRefCount(m_arrDependPackages);
            }
            finally
            {
                m_bReleasing = false;
            }
        }
        if (m_nRefCount == 0)
        {
            Unload();
        }
    }

    [LuaMember]
    public void RemoveDepRefCount(List<AssetPackage>? a_list)
    {
        if (a_list == null)
        {
            return;
        }
        foreach (AssetPackage dep in a_list)
        {
            dep.RemoveRef();
        }
    }

    /// <summary>Closes the bundle with every object loaded from it; a later load starts afresh (and reads the manifest's list again).</summary>
    [LuaMember]
    public void Unload()
    {
        m_assetBundle?.Unload(true);
        m_assetBundle = null;
        m_arrDependPackages = null;
        LoadState = EAssetLoadState.Invalid;
    }
}
