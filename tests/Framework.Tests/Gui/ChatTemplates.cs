namespace cs.Tests;

/// <summary>A chat window template (a chat view whose items size to a height Lua gives them) and a word list.</summary>
public static class ChatTemplates
{
    public const string Chat = "UI/Chat.prefab";
    public const string Words = "UI/Words.txt";

    private static string Rect(int id, string fields) => "{\"id\": " + id + ", \"type\": \"RectTransform\", \"fields\": {" + fields + "}}";

    private const string StretchFields = "\"anchorMin\": [0, 0], \"anchorMax\": [1, 1], \"sizeDelta\": [0, 0]";

    public static readonly string ChatTemplate = """
        { "root": { "id": 1, "name": "Chat", "components": [ ROOTRECT, { "id": 1001, "type": "GuiObject", "fields": {} } ],
          "children": [
            { "id": 2, "name": "View", "components": [
                VIEWRECT,
                { "id": 21, "type": "Image", "fields": { "color": "#202020" } },
                { "id": 22, "type": "RectMask2D", "fields": {} },
                { "id": 23, "type": "ScrollRect", "fields": { "content": { "$component": 31 }, "horizontal": false,
                    "movementType": "Clamped", "inertia": false } },
                { "id": 24, "type": "ChatSRIA", "fields": { "itemPrefab": { "$node": 4 }, "defaultItemSize": 100, "spacing": 10,
                    "paddingStart": 5, "paddingEnd": 5, "crossPaddingStart": 10, "crossPaddingEnd": 10 } },
                { "id": 25, "type": "GuiChatScrollView", "fields": { "id": 1 } } ],
              "children": [
                { "id": 3, "name": "Content", "components": [ { "id": 31, "type": "RectTransform", "fields": {} } ] },
                { "id": 4, "name": "Item", "active": false, "components": [
                    { "id": 41, "type": "RectTransform", "fields": {} },
                    { "id": 42, "type": "Image", "fields": { "color": "#405060" } },
                    { "id": 43, "type": "LayoutElement", "fields": { "preferredHeight": 40 } },
                    { "id": 44, "type": "ContentSizeFitter", "fields": { "verticalFit": "PreferredSize" } },
                    { "id": 45, "type": "ExpandCollapseOnClick", "fields": { "animDuration": 0.25 } },
                    { "id": 46, "type": "GuiObject", "fields": {} } ],
                  "children": [
                    { "id": 5, "name": "Text", "components": [ TEXTRECT,
                        { "id": 51, "type": "TextPicLink", "fields": { "raycastTarget": false, "fontSize": 20 } },
                        { "id": 52, "type": "GuiPicLinkLabel", "fields": { "id": 1, "minWidth": 100, "maxWidth": 300 } } ] } ] } ] },
            { "id": 6, "name": "Bare", "components": [ BARERECT, { "id": 61, "type": "GuiChatScrollView", "fields": { "id": 2 } } ] } ] } }
        """
        .Replace("ROOTRECT", Rect(1000, StretchFields))
        .Replace("VIEWRECT", Rect(20, "\"sizeDelta\": [400, 500]"))
        .Replace("TEXTRECT", Rect(50, StretchFields))
        .Replace("BARERECT", Rect(60, "\"sizeDelta\": [10, 10]"));

    public static void Write(ContentRig content)
    {
        content.Write(Chat, ChatTemplate);
        content.Write(Words, "bad\r\nugly\r\n坏蛋\r\n");
    }
}
