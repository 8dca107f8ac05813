using Engine.UI;
using Engine.UI.Recycling;
using LuaBridge;

namespace cs;

/// <summary>One chat item view: its window (which Lua fills), its size fitter and its expand-on-click behaviour.</summary>
[LuaClass("cs.ChatMessageViewsHolder", Export = LuaExport.Marked)]
public class ChatMessageViewsHolder : ItemViewsHolder
{
    public ContentSizeFitter? contentSizeFitter;
    public bool expanded;
    public float nonExpandedSize;
    public ExpandCollapseOnClick? expandCollapseOnClickBehaviour;
    public GuiObject? m_guiObject;

    [LuaMember]
    public GuiObject? Obj => m_guiObject;

    [LuaMember]
    public int Index => ItemIndex;

    public override void CollectViews()
    {
        contentSizeFitter = Root.Node.GetComponent<ContentSizeFitter>();
        expandCollapseOnClickBehaviour = Root.Node.GetComponent<ExpandCollapseOnClick>();
        m_guiObject = Root.Node.GetComponent<GuiObject>();
    }
}
