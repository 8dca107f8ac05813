using Engine.Content;
using Engine.Device;
using Engine.Render;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>
/// The one way to content: finds the package holding a media path (the deepest enclosing folder built
/// as a package), loads it with its dependencies (the persistent copy before the stream copy), loads
/// the asset or falls back to the built-in resources, and hands out <see cref="AssetObj"/>s that are
/// reference counted and, on request, pooled per path. In development mode everything reads from the
/// source Media folder. Main thread only.
/// </summary>
[LuaClass("cs.AssetManager", Export = LuaExport.Marked)]
public sealed class AssetManager : Singleton<AssetManager>, IUpdate
{
    public static readonly string ms_strMediaPath = "Media";
    public static readonly string ms_strMediaUiTemplatePath = "Media/Main/UI";
    public const string DefaultPoolName = "DefaultPool";
    public const string AssetUpdateName = "AssetUpdate";

    [LuaMember]
    public Dictionary<string, List<AssetPackage>?> m_dictDependAssetPackages = new(256);
    public Node? m_objPool;
    public Dictionary<string, ObjectPool<AssetObj>> m_dictAssetObjPool = new();
    /// <summary>Kept for scripts that read it; descriptors are never shared, so it stays empty.</summary>
    public Dictionary<string, AssetDesc> m_dictAssetDescs = new();
    public Dictionary<string, AssetPackage> m_dictAssetPackage = new();
    public ContentManifest? m_bundleManifest;
    public string[]? m_arrAllBundles;
    public AssetPackage? m_packageManifest;
    public Node? m_objAssetUpdate;
    /// <summary>The hot-update behaviour on <see cref="m_objAssetUpdate"/>; none in development mode.</summary>
    public AssetUpdate? m_assetUpdate;

    private HashSet<string> m_setAllBundles = new(StringComparer.Ordinal);

    /// <summary>The source Media folder read in development mode; QZ_MEDIA_DIR, else "Media" beside the executable.</summary>
    public static string DevelopMediaFolder { get; set; } =
        Environment.GetEnvironmentVariable("QZ_MEDIA_DIR") is { Length: > 0 } dir ? dir : Path.Combine(AppFolders.AppData, ms_strMediaPath);

    [LuaMember]
    public bool hasLoadMainAsset { get; set; }

    [LuaMember]
    public static string mediaPath => ms_strMediaPath;
    [LuaMember]
    public static string mediaUiTemplatePath => ms_strMediaUiTemplatePath;
    [LuaMember]
    public AssetUpdate? assetUpdate => m_assetUpdate;
    [LuaMember]
    public bool isInited => m_bundleManifest != null;

    protected override void _Initialize()
    {
        Logger.RegisterModule("asset", true, ELogColor.Aqua);
        Logger.RegisterModule("assetDetai", false, ELogColor.Aqua);
        DataAssetTypes.RegisterAssembly(typeof(AssetManager).Assembly);
        hasLoadMainAsset = false;
        m_dictDependAssetPackages.Clear();
        if (Utility.IsDevelop())
        {
            BuiltinResources.Root = DevelopMediaFolder;
            return;
        }
        m_objAssetUpdate = new Node(AssetUpdateName);
        m_objAssetUpdate.World.KeepAcrossScenes(m_objAssetUpdate);
        m_assetUpdate = m_objAssetUpdate.AddComponent<AssetUpdate>();
        m_assetUpdate.Initialize();
        LoadManifest();
    }

    protected override void _Clear()
    {
        // The update service lives as long as its object; destroying it ends its tasks and their requests.
        EngineObject.Destroy(m_objAssetUpdate);
        m_objAssetUpdate = null;
        m_assetUpdate = null;
        foreach (AssetPackage package in m_dictAssetPackage.Values)
        {
            package.Unload();
            package.m_nRefCount = 0;
        }
        ContentPackages.UnloadAll(true);
        m_bundleManifest = null;
        m_arrAllBundles = null;
        m_setAllBundles.Clear();
    }

    [LuaMember]
    public void Tick(float a_fElapsed)
    {
    }

    /// <summary>The platform-named package and its "assetbundlemanifest"; a missing or invalid manifest leaves every path to the built-in resources.</summary>
    private void LoadManifest()
    {
        m_packageManifest = GetAssetPackage(Utility.GetPlatformName(), true);
        if (m_packageManifest == null)
        {
            return;
        }
        m_packageManifest.Load();
        if (m_packageManifest.LoadState != EAssetLoadState.Done)
        {
            return;
        }
        m_bundleManifest = m_packageManifest.m_assetBundle!.Load<ContentManifest>(ContentNames.ManifestAssetName);
        if (m_bundleManifest == null)
        {
            Logger.Error("资源清单{0}无法读取", Utility.GetPlatformName());
            return;
        }
        m_arrAllBundles = m_bundleManifest.GetAllBundles();
        m_setAllBundles = new HashSet<string>(m_arrAllBundles, StringComparer.Ordinal);
    }

    /// <summary>
    /// Reloads the manifest after a hot update: the manifest package is released until it closes and
    /// opened again (a downloaded copy now wins). The cached dependency lists are dropped, so packages
    /// loaded from now on follow the new manifest; packages already open release against the lists
    /// they were loaded with.
    /// </summary>
    [LuaMember]
    public void ReInit()
    {
        if (Utility.IsDevelop())
        {
            return;
        }
        if (m_packageManifest != null)
        {
            if (m_bundleManifest != null)
            {
                m_bundleManifest = null;
                m_packageManifest.RemoveRef();
            }
            while (m_packageManifest.m_nRefCount > 0)
            {
                m_packageManifest.RemoveRef();
            }
        }
        m_arrAllBundles = null;
        m_setAllBundles = new HashSet<string>(StringComparer.Ordinal);
        m_dictDependAssetPackages.Clear();
        LoadManifest();
    }

    [LuaMember]
    public AssetDesc LoadAsset(string a_strPath, Type? a_assetType, bool a_bAsync)
    {
        AssetDesc desc = CreateDesc(a_strPath, a_assetType);
        desc.Load();
        return desc;
    }

    [LuaMember]
    public AssetObj CreateObject(string a_strPath, Type? a_assetType, bool a_bFromPool, bool a_bAsync)
    {
        AssetObj obj;
        if (a_bFromPool)
        {
            if (!m_dictAssetObjPool.TryGetValue(a_strPath, out ObjectPool<AssetObj>? pool))
            {
                pool = new ObjectPool<AssetObj>(o => o.OnGetFromPool(), o => o.OnReleaseToPool(), o => o.OnDestroyInPool());
                m_dictAssetObjPool[a_strPath] = pool;
            }
            obj = pool.Get();
        }
        else
        {
            obj = new AssetObj();
        }
        if (obj.LoadState == EAssetLoadState.Invalid)
        {
            obj.Initialzie(CreateDesc(a_strPath, a_assetType), a_strPath, a_assetType);
            obj.Load(a_bFromPool);
        }
        return obj;
    }

    [LuaMember]
    public void DestroyObject(AssetObj? a_asset)
    {
        if (a_asset == null)
        {
            return;
        }
        switch (a_asset.PooledState)
        {
            case AssetObj.EPooledState.Invalid:
                a_asset.Dispose();
                return;
            case AssetObj.EPooledState.InPool:
                return;
        }
        object? obj = a_asset.Obj;
        if (obj == null || !ContentAsset.IsAliveObject(obj))
        {
            if (a_asset.Desc != null)
            {
                Logger.Error("资源 {0} 实例已经被销毁，无法回收资源", a_asset.Desc.Path);
            }
            else
            {
                Logger.Error("资源实例已经被销毁，无法回收资源");
            }
            return;
        }
        if (!m_dictAssetObjPool.TryGetValue(a_asset.path, out ObjectPool<AssetObj>? pool))
        {
            a_asset.Dispose();
            return;
        }
        pool.Release(a_asset);
        if (obj is Node node)
        {
            if (EngineObject.IsNullOrDead(m_objPool))
            {
                m_objPool = new Node(DefaultPoolName);
                m_objPool.World.KeepAcrossScenes(m_objPool);
            }
            if (IsSceneObjectType(a_asset.Desc?.Type))
            {
                node.SetParent(m_objPool, false);
                node.SetActive(false);
            }
        }
    }

    [LuaMember]
    public void DestroyObjectImmediately(AssetObj? a_asset) => a_asset?.Dispose();

    [LuaMember]
    public void ClearPool()
    {
        foreach (ObjectPool<AssetObj> pool in m_dictAssetObjPool.Values)
        {
            pool.Clear();
        }
    }

    /// <summary>
    /// The deepest bundle of the manifest that encloses a media path ("\" counts as "/"), or "" for the
    /// built-in resources: no manifest, an empty path, or no enclosing bundle.
    /// </summary>
    [LuaMember]
    public string GetPackageNameByMediaPath(string a_strPath)
    {
        if (string.IsNullOrEmpty(a_strPath) || m_bundleManifest == null)
        {
            return string.Empty;
        }
        return ContentNames.FindBundleOfMediaPath(a_strPath, m_setAllBundles.Contains);
    }

    [LuaMember]
    public AssetPackage? GetAssetPackage(string a_strName, bool a_bManifest)
    {
        if (string.IsNullOrEmpty(a_strName))
        {
            return null;
        }
        if (!m_dictAssetPackage.TryGetValue(a_strName, out AssetPackage? package))
        {
            package = new AssetPackage(a_strName);
            m_dictAssetPackage[a_strName] = package;
        }
        return package;
    }

    /// <summary>Every package a bundle needs, in load order, cached per name; null without a manifest or dependencies.</summary>
    [LuaMember]
    public List<AssetPackage>? GetDependAssetPackages(string a_strName)
    {
        if (string.IsNullOrEmpty(a_strName) || m_bundleManifest == null)
        {
            return null;
        }
        if (m_dictDependAssetPackages.TryGetValue(a_strName, out List<AssetPackage>? cached))
        {
            return cached;
        }
        string[] names = m_bundleManifest.GetAllDependencies(a_strName);
        List<AssetPackage>? list = null;
        if (names.Length > 0)
        {
            list = new List<AssetPackage>(names.Length);
            foreach (string name in names)
            {
                list.Add(GetAssetPackage(name, false)!);
            }
        }
        m_dictDependAssetPackages[a_strName] = list;
        return list;
    }

    /// <summary>
    /// Where a package is read: the persistent copy if there is one, else the stream copy. Null for a
    /// name that would lead outside those folders (names come from downloaded manifests).
    /// </summary>
    public static string? GetBundleFilePath(string a_strName)
    {
        string? persistent = ContentNames.JoinUnder(AppFolders.PersistentData, a_strName);
        if (persistent == null)
        {
            Logger.Error("资源包名{0}无效", a_strName);
            return null;
        }
        return File.Exists(persistent) ? persistent : ContentNames.JoinUnder(AppFolders.Stream, a_strName);
    }

    /// <summary>A request for a sprite of a folder named "Atlas" loads that folder's atlas instead.</summary>
    private static AssetDesc CreateDesc(string a_strPath, Type? a_type)
    {
        string path = (a_strPath ?? string.Empty).Replace('\\', '/');
        if (IsSpriteType(a_type))
        {
            string folder = Utility.GetFolderPath(path);
            if (folder != path && Utility.GetFileName(folder, true) == ContentFileRules.AtlasFolderName)
            {
                string atlas = string.Format("{0}/{1}", folder, folder.Replace("/", "_") + ContentFileRules.AtlasExtension);
                return new AssetDesc(atlas, typeof(SpriteAtlas));
            }
        }
        return new AssetDesc(path, a_type);
    }

    public static bool IsSceneObjectType(Type? a_type) => a_type == typeof(Node);

    public static bool IsSpriteType(Type? a_type) => a_type == typeof(Sprite);
}
