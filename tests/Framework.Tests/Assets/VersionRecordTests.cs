using System.Security.Cryptography;
using ContentBuild;
using Engine.Content;
using Xunit;

namespace cs.Tests;

/// <summary>The version records the build writes read back as the update service's type.</summary>
[Collection(EngineCollection.Name)]
public sealed class VersionRecordTests : IDisposable
{
    private readonly ContentRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_hot_update_record_reads_as_AssetVersionInfo()
    {
        _rig.Bundle("UI").Write("UI/a.txt", "one").Bundle("Gone").Write("Gone/g.txt", "g");
        string v10 = Path.Combine(_rig.Root, "v1.0");
        new ContentBuilder(new BuildOptions { Source = _rig.Media, Out = v10, MainVersion = 1, SubVersion = 0 }).Build();
        _rig.Write("UI/a.txt", "two");
        Directory.Delete(Path.Combine(_rig.Media, "Gone"), recursive: true);
        string server = Path.Combine(_rig.Root, "server");
        new ContentBuilder(new BuildOptions
        {
            Source = _rig.Media,
            Out = _rig.Stream,
            Previous = v10,
            Server = server,
            MainVersion = 1,
            SubVersion = 1,
        }).Build();
        _rig.StartWorld();
        AssetManager.Get();

        string folder = Path.Combine(server, "QarnRes", Utility.GetAssetFolder(), Utility.GetCurlanaug(), Utility.GetPlatformName(), "1.1");
        ContentPackage package = ContentPackage.Open(Path.Combine(folder, AssetVersionInfo.bundlePath))!;
        AssetVersionInfo record = package.Load<AssetVersionInfo>(AssetVersionInfo.filePath)!;
        Assert.Equal((1, 1, 1, 0), (record.mainVersion, record.subVersion, record.oldMainVersion, record.oldSubVersion));
        Dictionary<string, AssetVersionInfo.UpdateInfo> infos = record.arrInfos.ToDictionary(i => i.name);
        Assert.Equal(AssetVersionInfo.EUpdateType.Modify, infos["media/ui.bundle"].eUpdateType);
        Assert.Equal(AssetVersionInfo.EUpdateType.Delete, infos["media/gone.bundle"].eUpdateType);
        byte[] ui = File.ReadAllBytes(Path.Combine(folder, "media/ui.bundle"));
        Assert.Equal(ui.Length, infos["media/ui.bundle"].size);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(ui)), infos["media/ui.bundle"].sha256);
        package.Unload(true);

        ContentPackage stream = ContentPackage.Open(Path.Combine(_rig.Stream, AssetVersionInfo.bundlePath))!;
        AssetVersionInfo built = stream.Load<AssetVersionInfo>(AssetVersionInfo.filePath)!;
        Assert.Equal((1, 1), (built.mainVersion, built.subVersion));
        Assert.Empty(built.arrInfos);
        Assert.Equal(["\uFEFF1", "1"], File.ReadAllLines(Path.Combine(_rig.Stream, "streamVersion.txt"), new System.Text.UTF8Encoding(false)));
    }
}
