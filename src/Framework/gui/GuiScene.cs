using LuaBridge;

namespace cs;

/// <summary>
/// A named group of windows that scripts load, show, hide and unload together. Entries keep load order; the
/// scene owns each entry's asset object and gives it back when the entry goes.
/// </summary>
[LuaClass("cs.GuiScene", Export = LuaExport.Marked)]
public class GuiScene
{
    private readonly string m_strName;
    private readonly List<GuiInfo> m_listGuiInfos = new();
    private LuaFunction? m_initCallback;
    private LuaFunction? m_onTick;
    private readonly List<string> m_listFadeInOrOutGuiObject = new();

    public sealed class GuiInfo
    {
        public AssetObj? assetObj;
        public GuiObject? guiObject;
    }

    [LuaMember]
    public GuiScene(string a_strName) => m_strName = a_strName ?? string.Empty;

    [LuaMember]
    public string Name => m_strName;

    [LuaMember]
    public LuaFunction? onTick
    {
        get => m_onTick;
        set => LuaSlot.Replace(ref m_onTick, value);
    }

    public IReadOnlyList<GuiInfo> GuiInfos => m_listGuiInfos;

    public IReadOnlyList<string> FadeInOrOutGuiObjects => m_listFadeInOrOutGuiObject;

    [LuaMember]
    public void SetInitCallback(LuaFunction? a_luaFunction) => LuaSlot.Replace(ref m_initCallback, a_luaFunction);

    [LuaMember]
    public void Init()
    {
        if (m_initCallback is { IsAlive: true } callback)
        {
            callback.Call();
        }
    }

    [LuaMember]
    public void Reset()
    {
    }

    [LuaMember]
    public void Hide()
    {
    }

    [LuaMember]
    public GuiObject? LoadGuiObject(string a_strPath) => LoadGuiObject(a_strPath, a_strPath);

    /// <summary>
    /// Instantiates a window template under the UI root as <paramref name="a_strName"/>, initialised and closed.
    /// A name already loaded returns that window. A template that is missing or has no window on its root is
    /// logged and refused: templates arrive by hot update.
    /// </summary>
    [LuaMember]
    public GuiObject? LoadGuiObject(string a_strName, string a_strPath)
    {
        if (FindGuiObject(a_strName) is { } loaded)
        {
            return loaded;
        }
        AssetObj? asset = GuiManager.InstantiateWindow(a_strPath, out GuiObject? window);
        if (asset == null || window == null)
        {
            return null;
        }
        window.Node.Name = a_strName;
        window.Node.SetParent(GuiManager.Get().UIRoot, false);
        window.Initialize(this, a_strName, EGuiObjectType.UI, false);
        m_listGuiInfos.Add(new GuiInfo { assetObj = asset, guiObject = window });
        return window;
    }

    [LuaMember]
    public GuiObject? FindGuiObject(string a_strName)
    {
        foreach (GuiInfo info in m_listGuiInfos)
        {
            if (info.guiObject != null && string.Equals(info.guiObject.Name, a_strName, StringComparison.Ordinal))
            {
                return info.guiObject;
            }
        }
        return null;
    }

    /// <summary>Gives the window's instance back; a window unloaded mid-fade leaves the fade list too.</summary>
    [LuaMember]
    public void UnloadGuiObject(string a_strName)
    {
        for (int i = 0; i < m_listGuiInfos.Count; i++)
        {
            GuiInfo info = m_listGuiInfos[i];
            if (info.guiObject != null && string.Equals(info.guiObject.Name, a_strName, StringComparison.Ordinal))
            {
                DeleteFadeInOrOutGuiObject(a_strName);
                AssetManager.Get().DestroyObject(info.assetObj);
                m_listGuiInfos.RemoveAt(i);
                return;
            }
        }
    }

    [LuaMember]
    public void Clear()
    {
        foreach (GuiInfo info in m_listGuiInfos)
        {
            if (info.guiObject != null)
            {
                info.guiObject.Clear();
                DeleteFadeInOrOutGuiObject(info.guiObject.Name);
            }
            AssetManager.Get().DestroyObject(info.assetObj);
        }
        m_listGuiInfos.Clear();
    }

    [LuaMember]
    public int GetMaxOrderInLayer(EGuiLayer a_eGuiLayer)
    {
        int max = 0;
        foreach (GuiInfo info in m_listGuiInfos)
        {
            if (IsShownIn(info.guiObject, a_eGuiLayer) && info.guiObject!.OpenOrder > max)
            {
                max = info.guiObject.OpenOrder;
            }
        }
        return max;
    }

    /// <summary>Consecutive open orders from <paramref name="a_nStartOrder"/> for this scene's shown windows of the layer, in load order.</summary>
    [LuaMember]
    public void ResetOrderInLayer(EGuiLayer a_eGuiLayer, ref int a_nStartOrder)
    {
        foreach (GuiInfo info in m_listGuiInfos)
        {
            if (IsShownIn(info.guiObject, a_eGuiLayer))
            {
                info.guiObject!.SetOpenOrder(a_nStartOrder);
                a_nStartOrder++;
            }
        }
    }

    internal void CollectShown(EGuiLayer a_eGuiLayer, List<GuiObject> a_into)
    {
        foreach (GuiInfo info in m_listGuiInfos)
        {
            if (IsShownIn(info.guiObject, a_eGuiLayer))
            {
                a_into.Add(info.guiObject!);
            }
        }
    }

    internal static bool IsShownIn(GuiObject? a_object, EGuiLayer a_eGuiLayer) =>
        a_object is { IsAlive: true } o && o.GuiLayer == a_eGuiLayer && o.State is EGuiState.FadeIn or EGuiState.Opened or EGuiState.FadeOut;

    [LuaMember]
    public virtual void Tick(float a_fELapsed)
    {
        for (int i = 0; i < m_listGuiInfos.Count; i++)
        {
            GuiObject? window = m_listGuiInfos[i].guiObject;
            if (window is { IsAlive: true } && window.State is not (EGuiState.Invalid or EGuiState.Closed))
            {
                window.Tick(a_fELapsed);
            }
        }
        if (m_onTick is { IsAlive: true } tick)
        {
            tick.Call(a_fELapsed);
        }
    }

    [LuaMember]
    public void AddFadeInOrOutGuiObject(string name)
    {
        if (!m_listFadeInOrOutGuiObject.Contains(name))
        {
            m_listFadeInOrOutGuiObject.Add(name);
        }
    }

    [LuaMember]
    public void DeleteFadeInOrOutGuiObject(string name) => m_listFadeInOrOutGuiObject.Remove(name);

    [LuaMember]
    public bool FadeInOrOutGuiObjectListIsEmpty() => m_listFadeInOrOutGuiObject.Count == 0;
}
