using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using ContentBuild;
using TestSupport;
using Xunit;

namespace Tools.Tests.Content;

public sealed class ServerTreeTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly string _v10;
    private readonly string _server;

    public ServerTreeTests()
    {
        _v10 = Path.Combine(_content.Root, "v1.0");
        _server = Path.Combine(_content.Root, "server");
        _content.Bundle("Common").Write("Common/a.txt", "a1")
            .Bundle("UI").Write("UI/b.txt", "b1")
            .Bundle("Old").Write("Old/c.txt", "c1");
        _content.Build(_v10, 1, 0);
    }

    public void Dispose() => _content.Dispose();

    private IReadOnlyList<string> BuildUpdate(string outDir, int sub, string previous) =>
        new ContentBuilder(new BuildOptions
        {
            Source = _content.Media,
            Out = outDir,
            Previous = previous,
            Server = _server,
            MainVersion = 1,
            SubVersion = sub,
        }).Build();

    private static JsonElement ReadRecord(string versionBundle)
    {
        using var zip = ZipFile.OpenRead(versionBundle);
        using var s = zip.GetEntry("Assets/Version.asset")!.Open();
        return JsonDocument.Parse(s).RootElement.Clone();
    }

    private string PlatformRoot => Path.Combine(_server, "QarnRes", "pomraOne", "CN", "Android");

    [Fact]
    public void A_changed_package_goes_to_the_sub_version_folder_with_its_size_and_hash()
    {
        _content.Write("UI/b.txt", "b2");
        Directory.Delete(Path.Combine(_content.Media, "Old"), recursive: true);
        _content.Bundle("New").Write("New/d.txt", "d1");
        var v11 = Path.Combine(_content.Root, "v1.1");
        BuildUpdate(v11, 1, _v10);

        var folder = Path.Combine(PlatformRoot, "1.1");
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order().ToArray();
        // The manifest changed too: a bundle came and one went.
        Assert.Equal(["Android", "media/new.bundle", "media/ui.bundle", "version.bundle"], files);
        Assert.Equal("1.1", File.ReadAllText(Path.Combine(PlatformRoot, "Version.txt")));

        var record = ReadRecord(Path.Combine(folder, "version.bundle"));
        Assert.Equal((1, 1, 1, 0), (record.GetProperty("mainVersion").GetInt32(), record.GetProperty("subVersion").GetInt32(),
            record.GetProperty("oldMainVersion").GetInt32(), record.GetProperty("oldSubVersion").GetInt32()));
        var infos = record.GetProperty("arrInfos").EnumerateArray().ToDictionary(i => i.GetProperty("name").GetString()!, i => i);
        Assert.Equal(["Android", "media/new.bundle", "media/old.bundle", "media/ui.bundle"], infos.Keys.Order());
        Assert.Equal(0, infos["media/ui.bundle"].GetProperty("eUpdateType").GetInt32());
        Assert.Equal(1, infos["media/new.bundle"].GetProperty("eUpdateType").GetInt32());
        Assert.Equal(2, infos["media/old.bundle"].GetProperty("eUpdateType").GetInt32());
        foreach (var name in new[] { "media/ui.bundle", "media/new.bundle", "Android" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, name));
            Assert.Equal(bytes.Length, infos[name].GetProperty("size").GetInt64());
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), infos[name].GetProperty("sha256").GetString());
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(v11, name)));
        }
        Assert.False(File.Exists(Path.Combine(folder, "media/common.bundle")));

        // The next update keeps the earlier sub version's folder.
        _content.Write("Common/a.txt", "a2");
        BuildUpdate(Path.Combine(_content.Root, "v1.2"), 2, v11);
        Assert.True(File.Exists(Path.Combine(PlatformRoot, "1.1", "version.bundle")));
        Assert.Equal(["media/common.bundle", "version.bundle"],
            Directory.GetFiles(Path.Combine(PlatformRoot, "1.2"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Path.Combine(PlatformRoot, "1.2"), f).Replace('\\', '/')).Order());
        Assert.Equal("1.2", File.ReadAllText(Path.Combine(PlatformRoot, "Version.txt")));
    }

    [Fact]
    public void An_unchanged_build_gives_an_empty_record()
    {
        BuildUpdate(Path.Combine(_content.Root, "v1.1"), 1, _v10);
        Assert.Equal(["version.bundle"], Directory.GetFiles(Path.Combine(PlatformRoot, "1.1")).Select(Path.GetFileName));
        Assert.Equal(0, ReadRecord(Path.Combine(PlatformRoot, "1.1", "version.bundle")).GetProperty("arrInfos").GetArrayLength());
    }

    [Theory]
    [InlineData(0, "higher sub version")]
    [InlineData(3, "no record for 1.1")]
    public void The_update_must_follow_the_previous_version(int sub, string reason)
    {
        var e = Assert.Throws<BuildException>(() => BuildUpdate(Path.Combine(_content.Root, "vx"), sub, _v10));
        Assert.Contains(reason, e.Message);
    }
}
