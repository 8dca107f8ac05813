using Engine.Content;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>
/// What an asset request hands out: the asset itself, a fresh instance of a template, or a sprite of an
/// atlas. Given back with <see cref="AssetManager.DestroyObject"/>; pooled objects are parked and reused.
/// </summary>
[LuaClass("cs.AssetObj", Export = LuaExport.Marked)]
public class AssetObj : IDisposable
{
    public AssetDesc? m_desc;
    public object? m_obj;
    public string m_strPath = string.Empty;
    public Type? m_type;
    public EAssetLoadState m_eLoadState = EAssetLoadState.Invalid;
    public EPooledState m_ePooledState = EPooledState.Invalid;
    public EngineObject? m_userData;

    [LuaClass("cs.AssetObj.EPooledState")]
    public enum EPooledState
    {
        Invalid = 0,
        InPool = 1,
        OutPool = 2,
    }

    [LuaMember]
    public AssetDesc? Desc => m_desc;
    [LuaMember]
    public string path => m_strPath;
    [LuaMember]
    public Type? type => m_type;
    [LuaMember]
    public EAssetLoadState LoadState => m_eLoadState;
    [LuaMember]
    public EPooledState PooledState => m_ePooledState;

    [LuaMember]
    public EngineObject? userData
    {
        get => m_userData;
        set => m_userData = value;
    }

    /// <summary>The loaded object; reported and null when the object is not loaded.</summary>
    [LuaMember]
    public object? Obj
    {
        get
        {
            if (m_eLoadState != EAssetLoadState.Done)
            {
                Logger.Error("资源[{0}]加载状态异常[{1}]，无法获取该资源!!", m_strPath, m_eLoadState.ToString());
                return null;
            }
            return m_obj;
        }
    }

    [LuaMember]
    public Node? sceneObject => Obj as Node;

    [LuaMember]
    public void Initialzie(AssetDesc a_desc, string a_strPath, Type? a_type)
    {
        m_desc = a_desc;
        m_strPath = a_strPath;
        m_type = a_type;
    }

    [LuaMember]
    public void Load(bool a_bIsPool)
    {
        if (m_desc == null)
        {
            Logger.Error("加载资源，资源描述为空！！");
            return;
        }
        if (m_eLoadState != EAssetLoadState.Invalid)
        {
            return;
        }
        m_desc.Load();
        if (m_desc.LoadState == EAssetLoadState.Error)
        {
            m_eLoadState = EAssetLoadState.Error;
            return;
        }
        if (m_desc.LoadState != EAssetLoadState.Done)
        {
            return;
        }
        if (m_desc.m_asset is SpriteAtlas atlas && AssetManager.IsSpriteType(m_type))
        {
            m_desc.AddRef();
            Engine.Render.Sprite? sprite = atlas.GetSprite(Utility.GetFileName(m_strPath, false));
            if (sprite != null)
            {
                m_obj = sprite;
                m_eLoadState = EAssetLoadState.Done;
            }
            else
            {
                m_desc.RemoveRef();
                m_eLoadState = EAssetLoadState.Error;
            }
            return;
        }
        m_eLoadState = EAssetLoadState.Done;
        m_obj = m_desc.CreateAssetRef();
    }

    [LuaMember]
    public void UnLoad() => Dispose();

    [LuaMember]
    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    [LuaMember]
    public virtual void OnGetFromPool() => m_ePooledState = EPooledState.OutPool;

    [LuaMember]
    public virtual void OnReleaseToPool()
    {
        switch (m_ePooledState)
        {
            case EPooledState.OutPool:
                m_ePooledState = EPooledState.InPool;
                break;
            case EPooledState.InPool:
                Logger.Error("AssetObj已经回收到池子里，不能再次回收");
                break;
            default:
                Logger.Error("AssetObj不是从池子里创建的，不能回收到池子里");
                break;
        }
    }

    [LuaMember]
    public virtual void OnDestroyInPool()
    {
        if (m_ePooledState != EPooledState.InPool)
        {
            Logger.Error("AssetObj不在池子中，无法销毁");
            return;
        }
        m_ePooledState = EPooledState.Invalid;
        Dispose();
    }

    protected virtual void Dispose(bool disposing)
    {
        if (m_obj != null)
        {
            if (AssetManager.IsSceneObjectType(m_type) && m_obj is Node node)
            {
                EngineObject.Destroy(node);
            }
            m_obj = null;
        }
        if (m_eLoadState == EAssetLoadState.Done)
        {
            m_desc?.RemoveRef();
        }
        m_eLoadState = EAssetLoadState.Invalid;
    }
}
