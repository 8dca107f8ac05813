using System.IO.Compression;
using System.Text.Json;
using ContentBuild;
using TestSupport;
using Xunit;

namespace Tools.Tests.Content;

/// <summary>A build followed by its overlay folders, each published as the next sub version.</summary>
public sealed class UpdateSeriesTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly string _updates;
    private readonly string _server;

    public UpdateSeriesTests()
    {
        _updates = Path.Combine(_content.Root, "Updates");
        _server = Path.Combine(_content.Root, "server");
        _content.Bundle("Common").Write("Common/a.txt", "a0").Bundle("UI").Write("UI/b.txt", "b0");
    }

    public void Dispose() => _content.Dispose();

    private void Overlay(string version, string mediaPath, string text)
    {
        var file = Path.Combine(_updates, version, mediaPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private string PlatformRoot => Path.Combine(_server, "QarnRes", "pomraOne", "CN", "Android");

    private BuildOptions Options() =>
        BuildOptions.Parse(["--source", _content.Media, "--out", _content.Stream, "--updates", _updates, "--server", _server]);

    private static (int Sub, int OldSub, string[] Names) ReadRecord(string versionBundle)
    {
        using var zip = ZipFile.OpenRead(versionBundle);
        using var s = zip.GetEntry("Assets/Version.asset")!.Open();
        var root = JsonDocument.Parse(s).RootElement;
        return (root.GetProperty("subVersion").GetInt32(), root.GetProperty("oldSubVersion").GetInt32(),
            root.GetProperty("arrInfos").EnumerateArray().Select(i => i.GetProperty("name").GetString()!).ToArray());
    }

    [Fact]
    public void Each_overlay_becomes_the_next_sub_version_compared_with_the_one_before()
    {
        Overlay("1.1", "Common/a.txt", "a1");
        Overlay("1.1", "News/bundle.json", "{}");
        Overlay("1.1", "News/n.txt", "n1");
        // Later overlays apply on top of the earlier ones: only what 1.2 itself changes is in 1.2.
        Overlay("1.2", "News/n.txt", "n2");

        UpdateSeries.Build(Options(), TextWriter.Null);

        var (sub, oldSub, names) = ReadRecord(_content.StreamFile("version.bundle"));
        Assert.Equal((0, 0), (sub, oldSub));
        Assert.Empty(names);
        (sub, oldSub, names) = ReadRecord(Path.Combine(PlatformRoot, "1.1", "version.bundle"));
        Assert.Equal((1, 0), (sub, oldSub));
        Assert.Equal(["Android", "media/common.bundle", "media/news.bundle"], names);
        (sub, oldSub, names) = ReadRecord(Path.Combine(PlatformRoot, "1.2", "version.bundle"));
        Assert.Equal((2, 1), (sub, oldSub));
        Assert.Equal(["media/news.bundle"], names);
        Assert.Equal("1.2", File.ReadAllText(Path.Combine(PlatformRoot, "Version.txt")));
        // The source itself is left alone.
        Assert.Equal("a0", File.ReadAllText(Path.Combine(_content.Media, "Common/a.txt")));
        Assert.False(Directory.Exists(Path.Combine(_content.Media, "News")));
    }

    [Theory]
    [InlineData("1.0")]
    [InlineData("2.1")]
    [InlineData("latest")]
    public void An_overlay_folder_must_name_a_later_sub_version(string folder)
    {
        Directory.CreateDirectory(Path.Combine(_updates, folder));
        var options = Options();
        Assert.Throws<BuildException>(() => UpdateSeries.Build(options, TextWriter.Null));
    }

    [Theory]
    [InlineData("--updates", "u")]
    [InlineData("--updates", "u", "--server", "s", "--previous", "p")]
    public void Updates_need_a_server_tree_and_no_previous_build(params string[] extra)
    {
        Assert.Throws<BuildException>(() => BuildOptions.Parse(["--source", "m", "--out", "o", .. extra]));
    }
}
