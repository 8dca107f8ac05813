using System.IO.Compression;
using System.Text.Json;
using ContentBuild;
using Engine.Content;
using Engine.Render;
using TestSupport;
using Xunit;

namespace Tools.Tests.Content;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly TempContent _content = new();

    private const string Square = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="4"><rect x="0" y="0" width="8" height="4" fill="#ff0000"/></svg>""";

    public void Dispose() => _content.Dispose();

    private TempContent Sample() => _content
        .Bundle("Common")
        .Write("Common/Setting.asset", """{"$type":"Setting","m_nMaxEventCount":10}""")
        .Write("Common/Text/Hello.xml", "<International><EN><T Key=\"a\" Value=\"b\"/></EN></International>")
        .Bundle("UI", """{"dependencies":["media/common.bundle"]}""")
        .Write("UI/Icon/Atlas/a.png", TempContent.Png(4, 4, new Color32(9, 9, 9)))
        .Write("UI/Icon/Atlas/b.png", TempContent.Png(2, 6, new Color32(1, 9, 9)))
        .Write("UI/Panel.prefab", """{"root":{"id":1,"components":[{"id":2,"type":"SpriteRenderer","fields":{"sprite":{"$ref":"Assets/Media/UI/Icon/Atlas/a.png","type":"Sprite"}}}]}}""")
        .Bundle("UI/Battle")
        .Write("UI/Battle/Hud.prefab", """{"root":{"id":1,"components":[{"id":2,"type":"X","fields":{"s":{"$ref":"Assets/Media/UI/Icon/Atlas/b.png"}}}]}}""")
        .Write("Table/Unit.tsv", "ID:int\tName:string\n1\tKnight\n")
        .Write("Loose/readme.txt", "loose");

    private static Dictionary<string, byte[]> ReadTree(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    private static string ReadEntry(string package, string entry)
    {
        using var zip = ZipFile.OpenRead(package);
        using var reader = new StreamReader(zip.GetEntry(entry)!.Open());
        return reader.ReadToEnd();
    }

    [Fact]
    public void The_stream_folder_holds_packages_manifest_version_and_loose_resources()
    {
        var written = Sample().Build();
        Assert.Equal(
            ["Android", "Resources/Loose/readme.txt", "Resources/Table/Unit.asset", "media/common.bundle", "media/ui.bundle",
             "media/ui/battle.bundle", "streamVersion.txt", "version.bundle"],
            written);
        Assert.Equal(written.OrderBy(x => x, StringComparer.Ordinal), ReadTree(_content.Stream).Keys.OrderBy(x => x, StringComparer.Ordinal));

        var manifest = ContentManifest.Parse(System.Text.Encoding.UTF8.GetBytes(ReadEntry(_content.StreamFile("Android"), "assetbundlemanifest")));
        Assert.Equal(["media/common.bundle"], manifest.GetDirectDependencies("media/ui.bundle"));
        // The deeper folder is its own bundle, and its reference into the atlas makes the parent a dependency.
        Assert.Equal(["media/common.bundle", "media/ui.bundle"], manifest.GetAllDependencies("media/ui/battle.bundle"));

        var index = PackageIndex.Parse(System.Text.Encoding.UTF8.GetBytes(ReadEntry(_content.StreamFile("media/ui.bundle"), "package.json")));
        Assert.Equal(
            ["Assets/Media/UI/Icon/Atlas/UI_Icon_Atlas.spriteatlas", "Assets/Media/UI/Panel.prefab"],
            index.Assets.Select(a => a.Name));
        Assert.Equal(["Assets/Media/UI/Icon/Atlas/a.png"], index.Assets[1].Dependencies);

        using var version = JsonDocument.Parse(ReadEntry(_content.StreamFile("version.bundle"), "Assets/Version.asset"));
        Assert.Equal("AssetVersionInfo", version.RootElement.GetProperty("$type").GetString());
        Assert.Equal(1, version.RootElement.GetProperty("mainVersion").GetInt32());
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'1', (byte)'\n', (byte)'0', (byte)'\n'], File.ReadAllBytes(_content.StreamFile("streamVersion.txt")));
    }

    [Fact]
    public void Same_input_gives_the_same_bytes()
    {
        Sample().Build();
        var second = Path.Combine(_content.Root, "second");
        _content.Build(second);
        var a = ReadTree(_content.Stream);
        var b = ReadTree(second);
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs between two builds");
        }

        // A rebuild into the same folder leaves every file as it was.
        var stamps = Directory.GetFiles(_content.Stream, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Thread.Sleep(20);
        _content.Build();
        foreach (var (file, stamp) in stamps)
        {
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        }
    }

    [Fact]
    public void Files_a_build_no_longer_makes_are_removed()
    {
        Sample().Build();
        File.Delete(Path.Combine(_content.Media, "UI/Battle/bundle.json"));
        File.Delete(Path.Combine(_content.Media, "Loose/readme.txt"));
        _content.Build();
        Assert.False(File.Exists(_content.StreamFile("media/ui/battle.bundle")));
        Assert.False(File.Exists(_content.StreamFile("Resources/Loose/readme.txt")));
        // Without its own marker the folder falls to the parent bundle.
        Assert.Contains("Assets/Media/UI/Battle/Hud.prefab", ReadEntry(_content.StreamFile("media/ui.bundle"), "package.json"));
    }

    [Theory]
    [InlineData("cycle", "A/bundle.json", "{}", "B/bundle.json", "{}", "A/x.asset", """{"$type":"T","r":{"$ref":"Assets/Media/B/y.asset"}}""", "B/y.asset", """{"$type":"T","r":{"$ref":"Assets/Media/A/x.asset"}}""")]
    [InlineData("cycle", "A/bundle.json", """{"dependencies":["media/b.bundle"]}""", "B/bundle.json", """{"dependencies":["media/a.bundle"]}""", "B/z.txt", "z")]
    [InlineData("lower-case", "A/bundle.json", """{"dependencies":["Media/B.bundle"]}""", "B/bundle.json", "{}", "B/z.txt", "z")]
    [InlineData("lower-case", "A/bundle.json", """{"dependencies":["../b.bundle"]}""", "B/bundle.json", "{}", "B/z.txt", "z")]
    [InlineData("lower-case", "A/bundle.json", """{"dependencies":["/media/b.bundle"]}""", "B/bundle.json", "{}", "B/z.txt", "z")]
    [InlineData("lower-case", "A/bundle.json", """{"dependencies":["media/b"]}""", "B/bundle.json", "{}", "B/z.txt", "z")]
    [InlineData("not a bundle of this build", "A/bundle.json", """{"dependencies":["media/c.bundle"]}""", "B/bundle.json", "{}", "B/z.txt", "z")]
    [InlineData("marked twice", "UI/bundle.json", "{}", "ui/bundle.json", "{}", "ui/z.txt", "z")]
    [InlineData("duplicate ID 1", "A/bundle.json", "{}", "A/t.tsv", "ID:int\tn:int\n1\t2\n1\t3\n", "A/z.txt", "z")]
    [InlineData("duplicate column 'n'", "A/bundle.json", "{}", "A/t.tsv", "ID:int\tn:int\tn:string\n1\t2\tx\n", "A/z.txt", "z")]
    [InlineData("unknown type", "A/bundle.json", "{}", "A/t.tsv", "ID:int\tn:long\n1\t2\n", "A/z.txt", "z")]
    [InlineData("not a number", "A/bundle.json", "{}", "A/t.tsv", "ID:int\tn:float\n1\tabc\n", "A/z.txt", "z")]
    [InlineData("first column", "A/bundle.json", "{}", "A/t.tsv", "n:int\n1\n", "A/z.txt", "z")]
    [InlineData("not in the content", "A/bundle.json", "{}", "A/x.asset", """{"$type":"T","r":{"$ref":"Assets/Media/A/none.png"}}""", "A/z.txt", "z")]
    [InlineData("$type", "A/bundle.json", "{}", "A/x.asset", """{"no":"type"}""", "A/z.txt", "z")]
    [InlineData("used twice", "A/bundle.json", "{}", "A/x.prefab", """{"root":{"id":1,"children":[{"id":1}]}}""", "A/z.txt", "z")]
    [InlineData("also made from", "A/bundle.json", "{}", "A/x.tsv", "ID:int\n1\n", "A/x.asset", """{"$type":"T"}""")]
    [InlineData("built-in resource cannot refer", "A/bundle.json", "{}", "A/p.txt", "text", "Loose/x.asset", """{"$type":"T","r":{"$ref":"Assets/Media/A/p.txt"}}""")]
    public void Bad_content_is_rejected(string reason, params string[] pathsAndTexts)
    {
        for (int i = 0; i < pathsAndTexts.Length; i += 2)
        {
            _content.Write(pathsAndTexts[i], pathsAndTexts[i + 1]);
        }

        var e = Assert.Throws<BuildException>(() => _content.Build());
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Vector_art_is_drawn_into_sprites_and_atlases()
    {
        _content.Bundle("Art")
            .Write("Art/flag.svg", Square)
            .Write("Art/flag.svg.import.json", """{"scale":2,"pivot":[0,0]}""")
            .Write("Art/Icons/Atlas/dot.svg", Square)
            .Write("Art/Icons/Atlas/pixel.png", TempContent.Png(1, 1, new Color32(0, 255, 0)))
            .Write("Loose/mark.svg", Square)
            .Build();
        var index = PackageIndex.Parse(System.Text.Encoding.UTF8.GetBytes(ReadEntry(_content.StreamFile("media/art.bundle"), "package.json")));
        var flag = index.Assets.Single(a => a.Name == "Assets/Media/Art/flag.png" && a.Type == "Sprite");
        Assert.False(flag.Import!.Value.TryGetProperty("scale", out _));
        using (var zip = ZipFile.OpenRead(_content.StreamFile("media/art.bundle")))
        {
            using var s = zip.GetEntry("Assets/Media/Art/flag.png")!.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            var pixels = PngCodec.Decode(ms.ToArray(), out int w, out int h);
            Assert.Equal((16, 8), (w, h));
            Assert.Equal(new Color32(255, 0, 0, 255), pixels[5 * 16 + 7]);
        }
        var atlas = index.Assets.Single(a => a.Type == "SpriteAtlas");
        Assert.Equal(["dot", "pixel"], atlas.Import!.Value.GetProperty("sprites").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        Assert.True(File.Exists(_content.StreamFile("Resources/Loose/mark.png")));
    }

    [Theory]
    [InlineData("A/p.png", "not a png", "not a readable PNG")]
    [InlineData("A/Atlas/p.png", "not a png", "not a readable PNG")]
    [InlineData("A/v.svg", "<svg", "A/v.svg")]
    [InlineData("A/s.wav", "RIFF....WAVEjunk", "A/s.wav: WAV")]
    [InlineData("A/s.ogg", "OggS", "A/s.ogg: not an OGG")]
    [InlineData("Loose/s.mp3", "ID3", "'mp3' is not supported")]
    public void Broken_images_and_sounds_fail_the_build(string path, string text, string reason)
    {
        _content.Bundle("A").Write(path, text);
        var e = Assert.Throws<BuildException>(() => _content.Build());
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData(new[] { "--source", "x" }, "usage")]
    [InlineData(new[] { "--source", "x", "--out", "y", "--version", "1" }, "M.S")]
    [InlineData(new[] { "--source", "x", "--out", "y", "--server", "s" }, "--previous")]
    [InlineData(new[] { "--source", "x", "--out", "y", "--platform", "../up" }, "single folder")]
    [InlineData(new[] { "--source", "x", "--out", "y", "--bogus" }, "unknown argument")]
    public void Bad_options_are_rejected(string[] args, string reason)
    {
        var e = Assert.Throws<BuildException>(() => BuildOptions.Parse(args));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_command_reports_errors_with_an_exit_code()
    {
        _content.Bundle("A", """{"dependencies":["media/a.bundle","media/x.bundle"]}""");
        Assert.Equal(1, Program.Main(["--source", _content.Media, "--out", _content.Stream]));
        File.WriteAllText(Path.Combine(_content.Media, "A/bundle.json"), "{}");
        Assert.Equal(0, Program.Main(["--source", _content.Media, "--out", _content.Stream]));
    }
}
