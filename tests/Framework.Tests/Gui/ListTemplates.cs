namespace cs.Tests;

/// <summary>Window templates with a recycling grid and two tab pages, built by the real content build.</summary>
public static class ListTemplates
{
    public const string Lists = "UI/Lists.prefab";

    private static string Rect(int id, string fields) => "{\"id\": " + id + ", \"type\": \"RectTransform\", \"fields\": {" + fields + "}}";

    private const string StretchFields = "\"anchorMin\": [0, 0], \"anchorMax\": [1, 1], \"sizeDelta\": [0, 0]";

    private static string Tab(int node, string name, bool withButton, bool withWindow = true) =>
        "{ \"id\": " + node + ", \"name\": \"" + name + "\", \"active\": false, \"components\": [ " +
        Rect(node * 10, "\"sizeDelta\": [100, 80]") + ", { \"id\": " + (node * 10 + 1) + ", \"type\": \"Image\", \"fields\": {} }" +
        (withWindow ? ", { \"id\": " + (node * 10 + 2) + ", \"type\": \"GuiObject\", \"fields\": {} }" : "") +
        (withButton
            ? ", { \"id\": " + (node * 10 + 3) + ", \"type\": \"Button\", \"fields\": { \"targetGraphic\": { \"$component\": " + (node * 10 + 1) + " } } }" +
              ", { \"id\": " + (node * 10 + 4) + ", \"type\": \"GuiButton\", \"fields\": { \"id\": 1 } }"
            : "") + " ] }";

    public static readonly string ListsTemplate = """
        { "root": { "id": 1, "name": "Lists", "components": [ ROOTRECT, { "id": 1001, "type": "GuiObject", "fields": {} } ],
          "children": [
            { "id": 2, "name": "Grid", "components": [
                GRIDRECT,
                { "id": 21, "type": "ComUIListScript", "fields": { "listType": "VerticalGrid", "useOptimized": true,
                    "elementSpacing": [10, 10] } },
                { "id": 22, "type": "GuiScrollView", "fields": { "id": 1 } },
                { "id": 23, "type": "UserData", "fields": { "userDataInt": 7 } } ],
              "children": [
                { "id": 3, "name": "Scroll", "components": [ SCROLLRECT,
                    { "id": 31, "type": "Image", "fields": { "color": "#00000000" } },
                    { "id": 32, "type": "RectMask2D", "fields": {} },
                    { "id": 33, "type": "ScrollRect", "fields": { "content": { "$component": 41 }, "horizontal": false,
                        "movementType": "Clamped", "inertia": false } } ],
                  "children": [
                    { "id": 4, "name": "Content", "components": [ { "id": 41, "type": "RectTransform", "fields": {} } ],
                      "children": [
                        { "id": 5, "name": "Item", "components": [
                            ITEMRECT,
                            { "id": 51, "type": "Image", "fields": {} },
                            { "id": 52, "type": "ComUIListElementScript", "fields": {} },
                            { "id": 53, "type": "GuiObject", "fields": {} } ],
                          "children": [
                            { "id": 6, "name": "Label", "components": [ LABELRECT,
                                { "id": 61, "type": "Label", "fields": { "raycastTarget": false } },
                                { "id": 62, "type": "GuiLabel", "fields": { "id": 1 } } ] } ] } ] } ] } ] },
            { "id": 7, "name": "Tabs", "components": [
                TABSRECT,
                { "id": 71, "type": "GuiTabPage", "fields": { "id": 2, "elementRoot": { "$node": 8 },
                    "activeTemplates": [ { "$node": 9 } ],
                    "deactiveTemplates": [ { "$node": 10 }, { "$node": 12 }, { "$node": 13 } ] } } ],
              "children": [
                { "id": 8, "name": "Root", "components": [ ELEMENTROOT,
                    { "id": 81, "type": "HorizontalLayoutGroup", "fields": {} } ] },
                TABON, TABOFF, TABOFF2, TABBROKEN ] },
            { "id": 14, "name": "MultiTabs", "components": [
                MULTIRECT,
                { "id": 141, "type": "GuiTabPage", "fields": { "id": 3, "multiSelect": true, "elementRoot": { "$node": 15 },
                    "activeTemplates": [ { "$node": 9 } ], "deactiveTemplates": [ { "$node": 10 } ] } } ],
              "children": [ { "id": 15, "name": "Root", "components": [ { "id": 151, "type": "RectTransform", "fields": {} } ] } ] } ] } }
        """
        .Replace("ROOTRECT", Rect(1000, StretchFields))
        .Replace("GRIDRECT", Rect(20, "\"anchoredPosition\": [0, 300], \"sizeDelta\": [320, 300]"))
        .Replace("SCROLLRECT", Rect(30, StretchFields))
        .Replace("ITEMRECT", Rect(50, "\"sizeDelta\": [100, 50]"))
        .Replace("LABELRECT", Rect(60, StretchFields))
        .Replace("TABSRECT", Rect(70, "\"anchoredPosition\": [0, -300], \"sizeDelta\": [600, 80]"))
        .Replace("ELEMENTROOT", Rect(80, StretchFields))
        .Replace("MULTIRECT", Rect(140, "\"anchoredPosition\": [0, -500], \"sizeDelta\": [600, 80]"))
        .Replace("TABON", Tab(9, "On", withButton: true))
        .Replace("TABOFF2", Tab(12, "Off2", withButton: false))
        .Replace("TABOFF", Tab(10, "Off", withButton: true))
        .Replace("TABBROKEN", Tab(13, "Broken", withButton: false, withWindow: false));

    public static void Write(ContentRig content) => content.Write(Lists, ListsTemplate);
}
