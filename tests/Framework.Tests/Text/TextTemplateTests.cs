using System.Text;
using Engine.Content;
using Engine.UI;
using Xunit;

namespace cs.Tests.Text;

[Collection(EngineCollection.Name)]
public sealed class TextTemplateTests
{
    private const string Json = """
        {
          "root": {
            "id": 1, "name": "Title",
            "components": [
              { "id": 10, "type": "RectTransform", "fields": { "sizeDelta": [200, 40] } },
              { "id": 11, "type": "TextGraphic", "fields": { "text": "标题 Title", "fontSize": 400, "resizeTextMinSize": 500,
                "alignment": "MiddleCenter", "horizontalOverflow": 1, "wordSpacing": 2.5, "supportRichText": false, "color": "#00ff00" } }
            ]
          }
        }
        """;

    [Fact]
    public void Templates_build_text_graphics_with_clamped_settings()
    {
        var rig = new TextRig();
        TextTemplateComponents.Register();
        TextTemplateComponents.Register();
        var node = Template.Parse(Encoding.UTF8.GetBytes(Json), null).Instantiate(rig.Canvas.Node);
        var text = node.GetComponent<TextGraphic>()!;
        Assert.Equal("标题 Title", text.text);
        Assert.Equal((300, 300, 300), (text.fontSize, text.resizeTextMinSize, text.resizeTextMaxSize));
        Assert.Equal((TextAnchor.MiddleCenter, HorizontalWrapMode.Overflow, 2.5f, false),
            (text.alignment, text.horizontalOverflow, text.textData.wordSpacing, text.supportRichText));
        Assert.False(text.Maskable);
        Assert.Null(text.font);
        text.AssignDefaultFont();
        text.fontSize = 20;
        rig.Frame();
        Assert.Equal(8 * 4, text.GetMesh().VertexCount);
        Assert.Equal(new Engine.Render.Color32(0, 255, 0, 255), text.GetMesh().Vertices[0].Color);
    }
}
