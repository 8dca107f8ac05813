using Xunit;

namespace cs.Tests.Text;

[Collection(EngineCollection.Name)]
public sealed class MarkupTests
{
    [Theory]
    [InlineData("x<s=20>y</s>z", "xyz")]
    [InlineData("<b>x</b>", "<b>x</b>")]
    [InlineData("a<c=red>b</c>c", "abc")]
    [InlineData("a < b", "a < b")]
    [InlineData("a<c", "a<c")]
    [InlineData("<s=abc>x", "x")]
    [InlineData("<s=1><s=2>x</s></s>", "x")]
    [InlineData("x<s=3>", "x")]
    [InlineData("<S=3>x", "<S=3>x")]
    [InlineData("", "")]
    [InlineData("中<c=gold>文</c>！", "中文！")]
    public void Pre_pass_strips_known_tags_and_keeps_one_record_per_character(string input, string expected)
    {
        var generator = new TextGenerator();
        var records = new List<RichTextInfo>();
        Assert.Equal(expected, generator.ParseText(input, records));
        Assert.Equal(expected.Length, records.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], records[i].character);
        }
    }

    [Fact]
    public void Without_rich_text_tags_are_text()
    {
        var generator = new TextGenerator { textData = new TextData { richText = false } };
        var records = new List<RichTextInfo>();
        Assert.Equal("x<s=20>y", generator.ParseText("x<s=20>y", records));
        Assert.Equal(8, records.Count);
    }

    [Fact]
    public void Try_parse_text_runs_only_when_the_text_changed()
    {
        var generator = new TextGenerator();
        generator.TryParseText();
        Assert.Null(generator.richTextInfos);
        generator.text = "a<s=4>b";
        generator.TryParseText();
        Assert.Equal(2, generator.richTextInfos!.Count);
        generator.richTextInfos.Clear();
        generator.TryParseText();
        Assert.Empty(generator.richTextInfos);
        generator.text = "abc";
        generator.TryParseText();
        Assert.Equal(3, generator.richTextInfos.Count);
    }

    [Fact]
    public void Record_size_overrides_the_settings_until_cleared()
    {
        var data = new TextData { fontSize = 18 };
        var info = new RichTextInfo { m_textData = data };
        Assert.Equal(18, info.fontSize);
        Assert.Equal(18f, info.width);
        Assert.Equal(0f, info.minX);
        info.fontSize = 30;
        Assert.Equal(30, info.fontSize);
        info.ClearFontSize();
        Assert.Equal(18, info.fontSize);
        Assert.Equal(-1, new RichTextInfo(info).line);
    }

    [Fact]
    public void Request_character_fetches_the_glyph_at_the_records_size()
    {
        var info = new RichTextInfo { m_textData = new TextData { font = TextRig.Font, fontSize = 16 } };
        info.RequestCharacter();
        Assert.False(info.characterInfoValid);
        info.character = 'W';
        info.fontSize = 24;
        info.RequestCharacter();
        Assert.True(info.characterInfoValid);
        Assert.Equal(TextRig.Font.GetAtlas(24).GetGlyph('W').Advance, info.width);
    }

    [Fact]
    public void Text_data_defaults_and_clamps()
    {
        var d = TextData.defaultTextData;
        Assert.NotSame(d, TextData.defaultTextData);
        Assert.Equal((14, 10, 40, 1f, 0f, true), (d.fontSize, d.minSize, d.maxSize, d.lineSpacing, d.wordSpacing, d.richText));
        d.fontSize = 500;
        d.minSize = -3;
        d.maxSize = 20;
        d.OnAfterDeserialize();
        Assert.Equal((300, 0, 300), (d.fontSize, d.minSize, d.maxSize));
        d.fontSize = 12;
        d.minSize = 50;
        d.OnAfterDeserialize();
        Assert.Equal((12, 12, 300), (d.fontSize, d.minSize, d.maxSize));
    }
}
