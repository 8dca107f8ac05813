using Engine.Content;
using Engine.Render;
using TestSupport;
using Xunit;

namespace Engine.Tests.Content;

public sealed class Grid : DataAsset
{
    public List<RowJson> m_arrRowData = [];

    public sealed class RowJson
    {
        public int nID;
        public float[] arrFloatValues = [];
    }
}

[Collection(EngineStateCollection.Name)]
public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TempContent _content = new();

    public BuiltinResourcesTests()
    {
        DataAssetTypes.Register<Grid>("BaseTable");
        _content.Write("Boot/hello.txt", "hi")
            .Write("Boot/Atlas/a.png", TempContent.Png(5, 5, new Color32(1, 2, 3)))
            .Write("Boot/Atlas/b.png", TempContent.Png(3, 7, new Color32(4, 5, 6)))
            .Write("Boot/Grid.tsv", "ID:int\tw:float\n1\t0.1\n2\t3.25\n");
        BuiltinResources.Root = _content.Media;
    }

    public void Dispose()
    {
        BuiltinResources.Root = Path.Combine(_content.Root, "none");
        _content.Dispose();
    }

    [Fact]
    public void The_source_folder_reads_directly_with_atlases_and_tables_made_on_load()
    {
        Assert.Equal("hi", BuiltinResources.Load<TextAsset>("Boot/hello.txt")!.Text);
        Assert.Same(BuiltinResources.Load<TextAsset>("Boot/hello.txt"), BuiltinResources.Load<TextAsset>("Assets/Media/Boot/hello.txt"));
        Assert.Same(BuiltinResources.Load<TextAsset>("Boot/hello.txt"), BuiltinResources.Load<TextAsset>("Boot\\hello.txt"));

        var atlas = BuiltinResources.Load<SpriteAtlas>("Boot/Atlas/Boot_Atlas.spriteatlas")!;
        Assert.Equal(2, atlas.SpriteCount);
        var b = atlas.GetSprite("b")!;
        Assert.Equal((3, 7), (b.Rect.Width, b.Rect.Height));
        Assert.Equal(new Color32(4, 5, 6), atlas.Texture.GetPixel(b.Rect.X, atlas.Texture.Height - b.Rect.YMax));
        Assert.Null(atlas.GetSprite("c"));

        var grid = BuiltinResources.Load<Grid>("Boot/Grid.asset")!;
        Assert.Equal([1, 2], grid.m_arrRowData.Select(r => r.nID));
        Assert.Equal(0.1f, grid.m_arrRowData[0].arrFloatValues[0]);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("Boot/missing.txt")]
    public void Paths_outside_the_folder_or_missing_give_null(string path)
    {
        File.WriteAllText(Path.Combine(_content.Root, "outside.txt"), "secret");
        Assert.Null(BuiltinResources.Load(path, null));
    }

    [Fact]
    public void Changing_the_root_marks_what_was_loaded_dead()
    {
        var text = BuiltinResources.Load<TextAsset>("Boot/hello.txt")!;
        BuiltinResources.Root = _content.Media;
        Assert.False(text.IsAlive);
        Assert.NotSame(text, BuiltinResources.Load<TextAsset>("Boot/hello.txt"));
    }
}
