using System.Numerics;
using Engine.Render;
using Engine.Tests.Text;
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Picture cells in labels, where characters were placed, and markup that cannot slow the parse down.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class LabelPictureCellTests : IDisposable
{
    private readonly UiRig _rig = new(400, 800);
    private readonly Font _font = TestFonts.LatinThenCjk();

    public void Dispose() => _font.Dispose();

    private Label Make(string text, float width = 300, float height = 200)
    {
        var node = UiRig.Panel("label", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(width / 2, height / 2), new(width, height));
        var label = node.AddComponent<Label>();
        label.Font = _font;
        label.FontSize = 20;
        label.Text = text;
        label.GetMesh();
        return label;
    }

    [Theory]
    [InlineData("<quad name=x x=1 y=1 width=1 />", 20f)]
    [InlineData("<quad width=2.5 />", 50f)]
    [InlineData("<quad size=10 width=3/>", 30f)]
    [InlineData("<quad/>", 20f)]
    public void A_picture_cell_is_its_size_times_its_width_and_draws_nothing(string tag, float width)
    {
        Label label = Make("a" + tag + "b");

        Assert.True(label.TryGetCharacterCell(1, out Rect cell, out int line));
        Assert.Equal(width, cell.Width, 3);
        Assert.Equal(0, line);
        Assert.True(label.TryGetCharacterCell(1 + tag.Length, out Rect b, out _));
        Assert.Equal(cell.XMax, b.X, 3);
        Assert.Equal(2, label.GetMesh().VertexCount / 4); // a and b only
        // The tag's other characters have no cell of their own.
        Assert.False(label.TryGetCharacterCell(2, out _, out _));
    }

    [Theory]
    [InlineData("<quadx />")]
    [InlineData("<quad width=1>")]
    [InlineData("<quad width=1 / >")]
    public void Something_like_a_picture_tag_that_is_not_one_stays_as_text(string tag)
    {
        Label label = Make(tag);

        Assert.Equal(tag.Count(c => c != ' '), label.GetMesh().VertexCount / 4);
    }

    [Fact]
    public void Pictures_wrap_like_words_and_cells_on_cut_off_lines_are_not_found()
    {
        Label label = Make("<quad width=4 /><quad width=4 /><quad width=4 />", width: 170, height: 30);

        Assert.True(label.TryGetCharacterCell(0, out _, out int first));
        Assert.True(label.TryGetCharacterCell(16, out _, out int second));
        Assert.Equal((0, 0), (first, second));
        Assert.False(label.TryGetCharacterCell(32, out _, out _)); // wrapped onto a second line that does not fit
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.GetMesh();
        Assert.True(label.TryGetCharacterCell(32, out _, out int third));
        Assert.Equal(1, third);
        Assert.False(label.TryGetCharacterCell(999, out _, out _));
    }

    [Fact]
    public void A_run_of_unclosed_tags_parses_to_plain_text()
    {
        // Every '<' once looked for its '>' to the end of the text: 100,000 of them would take minutes.
        string text = new string('<', 100_000) + "b>";
        var label = Make(text, width: 20000, height: 20000);

        Assert.True(label.TryGetCharacterCell(99_998, out _, out _));
        Assert.False(label.TryGetCharacterCell(99_999, out _, out _)); // the last one opens a bold tag
        Assert.True(label.LineCount > 0);
    }
}
