using System.Text.Json;
using Engine.Content;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Recycling;
using Scripts.UI;

namespace cs;

/// <summary>
/// Template fields of the lists, tab pages, chat views and picture-and-link texts (registered with the other GUI
/// components). Every control also reads the common control fields ("id", "effects", …).
/// <list type="bullet">
/// <item>ComUIListScript: "listType" (Vertical, Horizontal, VerticalGrid, HorizontalGrid), "elementAmount",
/// "elementPadding" [x, y], "elementSpacing" [x, y], "elementLayoutOffset", "useOptimized", "useExternalElement",
/// "scrollExternal", "autoAdjustScrollAreaSize", "autoCenteredElements", "scrollRectAreaMaxSize" [x, y], "speed",
/// "slideByElem", "refreshSiblingIndexOnUpdate", "scrollRect" {$component}, "extraContent" and "zeroTips" {$node}.</item>
/// <item>ComUIListElementScript: "autoAddSelectionScript", "useSetActiveForDisplay".</item>
/// <item>GuiTabPage: "layout" (Horizontal, Vertical), "multiSelect", "elementRoot" {$node}, "activeTemplates" and
/// "deactiveTemplates" (arrays of {$node}).</item>
/// <item>ChatSRIA: "itemPrefab" {$node}, "scrollRect" {$component}, "defaultItemSize", "spacing", "paddingStart",
/// "paddingEnd", "crossPaddingStart", "crossPaddingEnd", "expandFactor", "isMulti". GuiChatScrollView: "preValue".</item>
/// <item>GuiChatLabel and GuiPicLinkLabel: "minWidth", "maxWidth"; AdjustText: "minWidth", "maxWidth";
/// ExpandCollapseOnClick: "expandFactor", "animDuration"; TextPicLink: the fields of a Label.</item>
/// </list>
/// </summary>
internal static class GuiListTemplateComponents
{
    public static void Register()
    {
        TemplateComponents.Register<ComUIListScript>((c, f) =>
        {
            c.m_listType = f.GetEnum("listType", c.m_listType);
            c.m_elementAmount = f.GetInt("elementAmount", c.m_elementAmount);
            c.m_elementPadding = f.GetVector2("elementPadding", c.m_elementPadding);
            c.m_elementSpacing = f.GetVector2("elementSpacing", c.m_elementSpacing);
            c.m_elementLayoutOffset = f.GetFloat("elementLayoutOffset", c.m_elementLayoutOffset);
            c.m_useOptimized = f.GetBool("useOptimized", c.m_useOptimized);
            c.m_useExternalElement = f.GetBool("useExternalElement", c.m_useExternalElement);
            c.m_scrollExternal = f.GetBool("scrollExternal", c.m_scrollExternal);
            c.m_autoAdjustScrollAreaSize = f.GetBool("autoAdjustScrollAreaSize", c.m_autoAdjustScrollAreaSize);
            c.m_autoCenteredElements = f.GetBool("autoCenteredElements", c.m_autoCenteredElements);
            c.m_scrollRectAreaMaxSize = f.GetVector2("scrollRectAreaMaxSize", c.m_scrollRectAreaMaxSize);
            c.m_fSpeed = f.GetFloat("speed", c.m_fSpeed);
            c.m_isSlideByElem = f.GetBool("slideByElem", c.m_isSlideByElem);
            c.m_isRefreshSiblingIndexOnUpdate = f.GetBool("refreshSiblingIndexOnUpdate", c.m_isRefreshSiblingIndexOnUpdate);
            c.m_scrollRect = f.GetComponent<ScrollRect>("scrollRect") ?? c.m_scrollRect;
            c.m_extraContent = f.GetNode("extraContent") ?? c.m_extraContent;
            c.m_ZeroTipsObj = f.GetNode("zeroTips") ?? c.m_ZeroTipsObj;
        });
        TemplateComponents.Register<ComUIListElementScript>((c, f) =>
        {
            c.m_autoAddSelectionScript = f.GetBool("autoAddSelectionScript", c.m_autoAddSelectionScript);
            c.m_useSetActiveForDisplay = f.GetBool("useSetActiveForDisplay", c.m_useSetActiveForDisplay);
        });
        TemplateComponents.Register<ComUIListElementSelectionScript>((_, _) => { });
        TemplateComponents.Register<GuiScrollView>(GuiTemplateComponents.ReadControl);
        TemplateComponents.Register<GuiScrollViewOriginal>(GuiTemplateComponents.ReadControl);
        TemplateComponents.Register<GuiTabPage>((c, f) =>
        {
            GuiTemplateComponents.ReadControl(c, f);
            c.m_eLayoutType = f.GetEnum("layout", c.m_eLayoutType);
            c.m_bMultiSelect = f.GetBool("multiSelect", c.m_bMultiSelect);
            c.m_objElementRoot = f.GetNode("elementRoot") ?? c.m_objElementRoot;
            ReadNodes(f, "activeTemplates", c.m_listObjActiveTemplates);
            ReadNodes(f, "deactiveTemplates", c.m_listObjDeactiveTemplates);
        });
        RegisterChat();
    }

    private static void RegisterChat()
    {
        TemplateComponents.Register<ChatSRIA>((c, f) =>
        {
            MyParams p = c.Parameters;
            p.ItemPrefab = f.GetNode("itemPrefab") ?? p.ItemPrefab;
            p.ScrollRect = f.GetComponent<ScrollRect>("scrollRect") ?? p.ScrollRect;
            p.DefaultItemSize = f.GetFloat("defaultItemSize", p.DefaultItemSize);
            p.Spacing = f.GetFloat("spacing", p.Spacing);
            p.PaddingStart = f.GetFloat("paddingStart", p.PaddingStart);
            p.PaddingEnd = f.GetFloat("paddingEnd", p.PaddingEnd);
            p.CrossPaddingStart = f.GetFloat("crossPaddingStart", p.CrossPaddingStart);
            p.CrossPaddingEnd = f.GetFloat("crossPaddingEnd", p.CrossPaddingEnd);
            p.expandableItemExpandFactor = f.GetFloat("expandFactor", p.expandableItemExpandFactor);
            p.isMulti = f.GetBool("isMulti", p.isMulti);
        });
        TemplateComponents.Register<GuiChatScrollView>((c, f) =>
        {
            GuiTemplateComponents.ReadControl(c, f);
            c.m_preValue = f.GetInt("preValue", c.m_preValue);
        });
        TemplateComponents.Register<GuiChatLabel>((c, f) =>
        {
            GuiTemplateComponents.ReadControl(c, f);
            c.m_minWidth = f.GetInt("minWidth", c.m_minWidth);
            c.m_maxWidth = f.GetInt("maxWidth", c.m_maxWidth);
        });
        TemplateComponents.Register<GuiPicLinkLabel>((c, f) =>
        {
            GuiTemplateComponents.ReadControl(c, f);
            c.m_minWidth = f.GetInt("minWidth", c.m_minWidth);
            c.m_maxWidth = f.GetInt("maxWidth", c.m_maxWidth);
        });
        TemplateComponents.Register<AdjustText>((c, f) =>
        {
            c.MinWidth = f.GetInt("minWidth", c.MinWidth);
            c.MaxWidth = f.GetInt("maxWidth", c.MaxWidth);
        });
        TemplateComponents.Register<ExpandCollapseOnClick>((c, f) =>
        {
            c.ExpandFactor = f.GetFloat("expandFactor", c.ExpandFactor);
            c.AnimDuration = f.GetFloat("animDuration", c.AnimDuration);
        });
        TemplateComponents.Register<TextPicLink>(UiTemplateComponents.ReadLabel);
    }

    private static void ReadNodes(TemplateFields f, string a_name, List<Node> a_into)
    {
        foreach (JsonElement e in f.GetArray(a_name))
        {
            if (f.ResolveNode(e) is { } node)
            {
                a_into.Add(node);
            }
        }
    }
}
