using Engine.Content;
using Engine.Diagnostics;
using Engine.Render;
using TestSupport;
using Xunit;

namespace Engine.Tests.Content;

public sealed class Palette : DataAsset
{
    public string title = "";
    public float[] weights = [];
    public Sprite? icon;
    public int loadedCalls;

    protected internal override void OnLoaded() => loadedCalls++;
}

[Collection(EngineStateCollection.Name)]
public sealed class PackageTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly List<string> _errors = [];

    public PackageTests()
    {
        DataAssetTypes.Register<Palette>();
        EngineLog.LineWritten += OnLine;
        _content.Bundle("Main/UI")
            .Write("Main/UI/readme.txt", "\uFEFFhello 你好")
            .Write("Main/UI/button.png", TempContent.Png(8, 4, new Color32(255, 0, 0, 128)))
            .Write("Main/UI/button.png.import.json", """{"rect":[1,0,6,4],"pivot":[0,1],"border":[1,2,3,0],"pixelsPerUnit":50}""")
            .Write("Main/UI/palette.asset", """
                { "$type": "Palette", "title": "warm", "weights": [0.5, 1.25],
                  "icon": { "$ref": "Assets/Media/Main/UI/button.png", "type": "Sprite" } }
                """)
            .Write("Main/UI/click.wav", Engine.Audio.WavFile.Tone(1000, 0.1))
            .Build();
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            _errors.Add(text);
        }
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        ContentPackages.UnloadAll(true);
        _content.Dispose();
    }

    private ContentPackage OpenUi() => ContentPackage.Open(_content.StreamFile("media/main/ui.bundle")) ?? throw new Xunit.Sdk.XunitException("package did not open");

    [Fact]
    public void Built_package_reads_back_every_kind_of_asset()
    {
        var package = OpenUi();
        Assert.Equal("media/main/ui.bundle", package.Name);

        var text = package.Load<TextAsset>("Assets/Media/Main/UI/readme.txt");
        Assert.Equal("hello 你好", text!.Text);
        Assert.Equal("Assets/Media/Main/UI/readme.txt", text.Name);

        var texture = package.Load<Texture>("Assets/Media/Main/UI/button.png")!;
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        // Stored premultiplied: half-transparent red.
        Assert.Equal(new Color32(128, 0, 0, 128), texture.GetPixel(0, 0));

        var sprite = package.Load<Sprite>("Assets/Media/Main/UI/button.png")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new RectInt(1, 0, 6, 4), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 0), sprite.Border);
        Assert.Equal(50f, sprite.PixelsPerUnit);

        var palette = package.Load<Palette>("Assets/Media/Main/UI/palette.asset")!;
        Assert.Equal("warm", palette.title);
        Assert.Equal([0.5f, 1.25f], palette.weights);
        Assert.Same(sprite, palette.icon);
        Assert.Equal(1, palette.loadedCalls);

        var clip = package.Load<Engine.Audio.AudioClip>("Assets/Media/Main/UI/click.wav")!;
        Assert.Equal("wav", clip.Format);
        Assert.Equal(Engine.Audio.WavFile.Tone(1000, 0.1), clip.Bytes);
        Assert.Equal(0.1, clip.Length, 3);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Loads_are_cached_per_name_and_type_and_ignore_case()
    {
        var package = OpenUi();
        var first = package.Load("Assets/Media/Main/UI/palette.asset", typeof(Palette));
        Assert.Same(first, package.Load("assets/media/main/ui/PALETTE.asset", typeof(Palette)));
        Assert.Same(first, package.Load("Assets/Media/Main/UI/palette.asset", typeof(DataAsset)));
        Assert.Same(first, package.Load("Assets/Media/Main/UI/palette.asset", null));
        Assert.Equal(1, ((Palette)first!).loadedCalls);

        // A PNG asked without a type gives its texture, its main asset.
        Assert.IsType<Texture>(package.Load("Assets/Media/Main/UI/button.png", null));
    }

    [Theory]
    [InlineData("Assets/Media/Main/UI/readme.txt", typeof(Texture))]
    [InlineData("Assets/Media/Main/UI/palette.asset", typeof(TextAsset))]
    [InlineData("Assets/Media/Main/UI/palette.asset", typeof(Template))]
    [InlineData("Assets/Media/Main/UI/missing.txt", typeof(TextAsset))]
    [InlineData("Media/Main/UI/readme.txt", null)]
    public void A_name_or_type_the_package_cannot_serve_gives_null(string name, Type? type)
    {
        Assert.Null(OpenUi().Load(name, type));
    }

    [Fact]
    public void Unload_with_objects_marks_them_dead_and_without_keeps_them()
    {
        var package = OpenUi();
        var text = package.Load<TextAsset>("Assets/Media/Main/UI/readme.txt")!;
        var sprite = package.Load<Sprite>("Assets/Media/Main/UI/button.png")!;
        package.Unload(true);
        Assert.False(text.IsAlive);
        Assert.False(ContentAsset.IsAliveObject(sprite));
        Assert.False(sprite.Texture.IsAlive);
        Assert.Null(package.Load<TextAsset>("Assets/Media/Main/UI/readme.txt"));
        Assert.Null(ContentPackages.Find("media/main/ui.bundle"));

        var again = OpenUi();
        var text2 = again.Load<TextAsset>("Assets/Media/Main/UI/readme.txt")!;
        Assert.NotSame(text, text2);
        again.Unload(false);
        Assert.True(text2.IsAlive);
        Assert.Equal("hello 你好", text2.Text);
    }

    [Fact]
    public void The_registry_refuses_a_second_copy_and_missing_or_broken_files_give_null()
    {
        var package = OpenUi();
        Assert.Same(package, ContentPackages.Find("MEDIA/main/ui.bundle"));
        Assert.Null(ContentPackage.Open(_content.StreamFile("media/main/ui.bundle")));
        Assert.Contains(_errors, e => e.Contains("open already"));

        Assert.Null(ContentPackage.Open(_content.StreamFile("media/none.bundle")));
        var junk = Path.Combine(_content.Root, "junk.bundle");
        File.WriteAllText(junk, "not a zip");
        Assert.Null(ContentPackage.Open(junk));
        Assert.Equal(3, _errors.Count);
    }

    [Fact]
    public void A_broken_asset_fails_alone_and_is_reported_once()
    {
        _content.Write("Main/UI/bad.asset", """{"$type":"Palette","weights":"not an array"}""").Build();
        var package = OpenUi();
        Assert.Null(package.Load<Palette>("Assets/Media/Main/UI/bad.asset"));
        Assert.Null(package.Load<Palette>("Assets/Media/Main/UI/bad.asset"));
        Assert.Single(_errors);
        Assert.NotNull(package.Load<Palette>("Assets/Media/Main/UI/palette.asset"));
    }
}
