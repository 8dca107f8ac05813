using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>
/// Owns the UI root and the UI scenes: ticks every scene each frame, keeps the stacking order of shown windows
/// within a layer across scenes, looks paths up under the root and tells scripts whether the screen has a
/// display cutout. Which windows are shown is the scripts' choice.
/// </summary>
[LuaClass("cs.GuiManager", Export = LuaExport.Marked)]
public class GuiManager : Singleton<GuiManager>, IUpdate
{
    public const string UIRootTemplatePath = "Engine/Preload/Prefabs/UIRoot.prefab";

    private readonly List<GuiScene> m_listGuiScene = new();
    private AssetObj? m_assetUIRoot;
    private UiInput? m_inputHandler;
    private Camera? m_uiCamera;
    private readonly Vector3[] m_corners = new Vector3[4];
    private bool m_bDisplayCutout;
    private readonly List<GuiObject> m_listReorder = new();

    [LuaMember]
    public static string GetUIRootTemplatePath() => UIRootTemplatePath;

    /// <summary>The root's corners in world space: lower left, upper left, upper right, lower right.</summary>
    [LuaMember]
    public Vector3[] UICorners
    {
        get
        {
            // The root canvas is placed on the screen by the UI each frame, so the corners follow it.
            if (UIRoot?.GetComponent<RectTransform>() is { } rect)
            {
                rect.GetWorldCorners(m_corners);
            }
            return m_corners;
        }
    }

    [LuaMember]
    public Node? UIRoot => m_assetUIRoot?.m_obj as Node is { IsAlive: true } node ? node : null;

    [LuaMember]
    public Camera? uiCamera => m_uiCamera;

    [LuaMember]
    public UiInput? InputHandler => m_inputHandler;

    [LuaMember]
    public bool isDisplayCutout => m_bDisplayCutout;

    public IReadOnlyList<GuiScene> Scenes => m_listGuiScene;

    protected override void _Initialize()
    {
        GuiTemplateComponents.Register();
        Logger.RegisterModule("common", true, ELogColor.White);
        AssetObj root = AssetManager.Get().CreateObject(UIRootTemplatePath, typeof(Node), false, false);
        if (root.LoadState == EAssetLoadState.Done && root.m_obj is Node node)
        {
            m_assetUIRoot = root;
            m_inputHandler = node.GetComponentInChildren<UiInput>();
            m_uiCamera = node.GetComponentInChildren<Camera>();
            node.World.KeepAcrossScenes(node);
            if (m_uiCamera != null && !ReferenceEquals(m_uiCamera.Node, node))
            {
                // The root canvas is placed in front of its camera every frame; a camera that moved with the
                // canvas would push it on each time.
                m_uiCamera.Node.SetParent(null, true);
                node.World.KeepAcrossScenes(m_uiCamera.Node);
            }
            ApplyViewport();
            GameWorld.ViewportChanged += ApplyViewport;
            if (node.GetComponent<RectTransform>() is { } rect)
            {
                rect.GetWorldCorners(m_corners);
            }
        }
        else
        {
            Logger.Error("UI根节点{0}加载失败", UIRootTemplatePath);
            AssetManager.Get().DestroyObject(root);
        }
        Logger.Log("guiManager初始化完成");
        m_bDisplayCutout = false;
        if (Utility.CreateAndroidJavaClass(PluginBridge.UtilityClassName) is { } utility)
        {
            try
            {
                m_bDisplayCutout = utility.CallStatic<bool>("IsDisplayCutout");
            }
            catch (Exception e)
            {
                Logger.Error("IsDisplayCutout error: {0}", e.Message);
            }
        }
    }

    /// <summary>The UI camera takes the world's letterbox across, keeping its own vertical extent.</summary>
    private void ApplyViewport()
    {
        if (m_uiCamera != null && m_uiCamera.IsAlive && GameWorld.Get() is { } world)
        {
            Engine.Render.Rect viewport = m_uiCamera.Viewport;
            m_uiCamera.Viewport = new Engine.Render.Rect(world.cameraViewportX, viewport.Y, world.cameraViewportW, viewport.Height);
        }
    }

    protected override void _Clear()
    {
        GameWorld.ViewportChanged -= ApplyViewport;
        m_inputHandler = null;
        if (m_uiCamera != null && m_uiCamera.IsAlive && UIRoot is { } root && !m_uiCamera.Node.IsChildOf(root))
        {
            EngineObject.Destroy(m_uiCamera.Node);
        }
        m_uiCamera = null;
        GuiAdaptData.Release();
        AssetManager.Get().DestroyObject(m_assetUIRoot);
        m_assetUIRoot = null;
    }

    [LuaMember]
    public GuiScene CreateGuiScene(string a_strName)
    {
        if (GetGuiScene(a_strName) is { } scene)
        {
            return scene;
        }
        scene = new GuiScene(a_strName);
        m_listGuiScene.Add(scene);
        return scene;
    }

    [LuaMember]
    public GuiScene? GetGuiScene(string a_strName)
    {
        foreach (GuiScene scene in m_listGuiScene)
        {
            if (string.Equals(scene.Name, a_strName, StringComparison.Ordinal))
            {
                return scene;
            }
        }
        return null;
    }

    [LuaMember]
    public void DestroyGuiScene(string a_strName)
    {
        if (GetGuiScene(a_strName) is { } scene)
        {
            scene.Clear();
            m_listGuiScene.Remove(scene);
        }
    }

    [LuaMember]
    public int GetMaxOrderInLayer(EGuiLayer a_eGuiLayer)
    {
        int max = 0;
        foreach (GuiScene scene in m_listGuiScene)
        {
            max = Math.Max(max, scene.GetMaxOrderInLayer(a_eGuiLayer));
        }
        return max;
    }

    /// <summary>
    /// Packs the open orders of the layer's shown windows into consecutive numbers from
    /// <paramref name="a_nStartOrder"/>, keeping their stacking: windows go in their current order, ties in
    /// scene creation order, then load order.
    /// </summary>
    [LuaMember]
    public void ResetOrderInLayer(EGuiLayer a_eGuiLayer, int a_nStartOrder)
    {
        m_listReorder.Clear();
        foreach (GuiScene scene in m_listGuiScene)
        {
            scene.CollectShown(a_eGuiLayer, m_listReorder);
        }
        // A stable sort: List.Sort is not.
        GuiObject[] sorted = m_listReorder.OrderBy(o => o.OpenOrder).ToArray();
        m_listReorder.Clear();
        int order = a_nStartOrder;
        foreach (GuiObject window in sorted)
        {
            window.SetOpenOrder(order++);
        }
    }

    [LuaMember]
    public void Tick(float a_fELapsed)
    {
        for (int i = 0; i < m_listGuiScene.Count; i++)
        {
            m_listGuiScene[i].Tick(a_fELapsed);
        }
    }

    [LuaMember]
    public bool FadeInOrOutGuiObjectListIsEmpty()
    {
        foreach (GuiScene scene in m_listGuiScene)
        {
            if (!scene.FadeInOrOutGuiObjectListIsEmpty())
            {
                return false;
            }
        }
        return true;
    }

    [LuaMember]
    public RectTransform? GetRectTransformByPath(string path) => UIRoot?.Find(path)?.GetComponent<RectTransform>();

    [LuaMember]
    public GuiControl? GetControlPath(string path) => UIRoot?.Find(path)?.GetComponent<GuiControl>();

    /// <summary>
    /// A window instance of a template (a scene object, not pooled, loaded now), or null with a log: a template
    /// that does not load, or whose root carries no window. The caller owns the returned asset object.
    /// </summary>
    internal static AssetObj? InstantiateWindow(string a_strPath, out GuiObject? a_window)
    {
        a_window = null;
        AssetObj asset = AssetManager.Get().CreateObject(a_strPath, typeof(Node), false, false);
        if (asset.LoadState != EAssetLoadState.Done || asset.m_obj is not Node node)
        {
            Logger.Error("加载UI:{0}失败，模板不存在", a_strPath);
            AssetManager.Get().DestroyObject(asset);
            return null;
        }
        a_window = node.GetComponent<GuiObject>();
        if (a_window == null)
        {
            Logger.Error("加载UI:{0}失败，模板根节点没有GuiObject", a_strPath);
            AssetManager.Get().DestroyObject(asset);
            return null;
        }
        return asset;
    }
}
