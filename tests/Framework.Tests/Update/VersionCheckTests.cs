using System.Text;
using ContentBuild;
using Engine.Content;
using LuaBridge;
using Xunit;

namespace cs.Tests.Update;

/// <summary>Start-up version checks, the version file and the outcome decision.</summary>
[Collection(EngineCollection.Name)]
public sealed class VersionCheckTests : IAsyncLifetime
{
    private readonly UpdateRig m_rig = new();

    public Task InitializeAsync() => m_rig.BuildStreamAsync();

    public async Task DisposeAsync() => await m_rig.DisposeAsync();

    /// <summary>What an earlier run left: a cached package, manifest and version record (of 1.5), and a download.</summary>
    private void LeaveEarlierDownloads()
    {
        Directory.CreateDirectory(m_rig.CacheFile("media"));
        File.Copy(Path.Combine(m_rig.Stream, "media/a.bundle"), m_rig.CacheFile("media/a.bundle"));
        File.Copy(Path.Combine(m_rig.Stream, "Android"), m_rig.CacheFile("Android"));
        File.WriteAllBytes(m_rig.CacheFile("version.bundle"), new VersionRecord(1, 5, 1, 4, []).ToPackage());
        Directory.CreateDirectory(Path.GetDirectoryName(m_rig.DownloadFile(4, "media/b.bundle"))!);
        File.WriteAllText(m_rig.DownloadFile(4, "media/b.bundle"), "part");
    }

    [Theory]
    // First start after install: no record of the built-in version.
    [InlineData(null, true)]
    [InlineData("1\n3\n", false)]
    [InlineData("1\r\n3", false)]
    // Installed with other built-in content.
    [InlineData("1\n2\n", true)]
    [InlineData("1\n\n", true)]
    [InlineData("", true)]
    [InlineData("one\nthree\n", true)]
    public void The_recorded_built_in_version_decides_whether_downloads_are_kept(string? recorded, bool wiped)
    {
        LeaveEarlierDownloads();
        m_rig.RecordStreamVersion(recorded);
        AssetUpdate update = m_rig.Start();

        Assert.Equal(EAssetUpdateState.Invalid, update.state);
        Assert.Equal(!wiped, File.Exists(m_rig.CacheFile("media/a.bundle")));
        Assert.Equal(!wiped, File.Exists(m_rig.CacheFile("Android")));
        Assert.Equal(!wiped, File.Exists(m_rig.CacheFile("version.bundle")));
        Assert.Equal(!wiped, Directory.Exists(Path.Combine(m_rig.Persistent, "download")));
        // The version in effect: the cached record if it survived, else the built-in one.
        Assert.Equal((1, wiped ? 3 : 5), (update.currMainVersion, update.currSubVersion));
        Assert.Equal(wiped ? 1 : 0, m_rig.Count("安装的流媒体版本号：1.3和记录的不一致"));
        Assert.Equal(wiped ? 1 : 0, m_rig.Count("缓存的版本Bundle不存在"));
        if (wiped)
        {
            byte[] written = File.ReadAllBytes(Path.Combine(m_rig.Persistent, "streamVersion.txt"));
            Assert.Equal([.. Encoding.UTF8.GetPreamble(), .. "1\n3\n"u8.ToArray()], written);
        }
    }

    [Theory]
    [InlineData("no built-in bundle", 1, "无法加载流媒体目录版本信息文件的ab")]
    [InlineData("no built-in record", 2, "无法加载流媒体目录版本信息文件")]
    [InlineData("no cached record", 4, "无法加载版本信息文件")]
    public void A_version_record_that_cannot_be_read_is_an_error(string kind, int code, string text)
    {
        string streamBundle = Path.Combine(m_rig.Stream, "version.bundle");
        var empty = new PackageIndex { Name = "version.bundle" };
        switch (kind)
        {
            case "no built-in bundle": File.Delete(streamBundle); break;
            case "no built-in record": File.WriteAllBytes(streamBundle, PackageWriter.Write(empty, new Dictionary<string, byte[]>())); break;
            case "no cached record":
                m_rig.RecordStreamVersion("1\n3\n");
                File.WriteAllBytes(m_rig.CacheFile("version.bundle"), PackageWriter.Write(empty, new Dictionary<string, byte[]>()));
                break;
        }
        AssetUpdate update = m_rig.Start();
        Assert.Equal((EAssetUpdateState.Error, code), (update.state, update.errorCode));
        Assert.Contains(m_rig.Lines, l => l.EndsWith("[error] " + text, StringComparison.Ordinal));
        // Error is final for StartUpdate.
        update.StartUpdate(1, 9);
        Assert.Equal(EAssetUpdateState.Error, update.state);
    }

    [Theory]
    [InlineData(1, 3, EAssetUpdateState.Finished)]
    [InlineData(1, 2, EAssetUpdateState.Finished)]
    [InlineData(0, 9, EAssetUpdateState.Finished)]
    [InlineData(2, 0, EAssetUpdateState.DownloadNewAPP)]
    public void The_latest_version_decides_the_outcome(int main, int sub, EAssetUpdateState expected)
    {
        AssetUpdate update = m_rig.Start();
        update.StartUpdate(main, sub);
        Assert.Equal(expected, update.state);
        Assert.Equal((main, sub), (update.lastestMainVersion, update.lastestSubVersion));
        Assert.Equal(1, m_rig.Count($"1.3 => {main}.{sub}"));
        Assert.Empty(m_rig.Server.Requests);
    }

    [Fact]
    public void An_empty_base_address_is_error_5_at_either_step()
    {
        AssetUpdate update = m_rig.Start();
        update.StartUpdate(1, 4);
        Assert.Equal((EAssetUpdateState.Error, 5), (update.state, update.errorCode));
        Assert.Equal(1, m_rig.Count("资源更新失败，下载地址不能为空"));

        update.state = EAssetUpdateState.Invalid;
        update.errorCode = 0;
        update.StarDownVerson("");
        Assert.Equal((EAssetUpdateState.Error, 5), (update.state, update.errorCode));
        Assert.Equal(1, m_rig.Count("Verson文件下载失败，下载地址不能为空"));
    }

    [Theory]
    [InlineData("500")]
    [InlineData("stall")]
    [InlineData("no server")]
    public void Three_failed_tries_at_the_version_file_give_error_2(string fault)
    {
        string versionPath = "/" + UpdateRig.PlatformRoot + "/Version.txt";
        Directory.CreateDirectory(Path.Combine(m_rig.Site, UpdateRig.PlatformRoot));
        File.WriteAllText(m_rig.Site + versionPath, "1.4");
        string baseUrl = m_rig.BaseUrl;
        switch (fault)
        {
            case "500": m_rig.Server.Faults.FailWith(500, versionPath); break;
            case "stall": m_rig.Server.Faults.StallHeaders(TimeSpan.FromSeconds(30), versionPath); break;
            case "no server": baseUrl = "http://127.0.0.1:1"; break;
        }
        AssetUpdate update = m_rig.Start();
        update.StarDownVerson(baseUrl);
        Assert.Equal(EAssetUpdateState.DownLoadVerson, update.state);
        m_rig.RunToEnd();

        Assert.Equal((EAssetUpdateState.Error, 2), (update.state, update.errorCode));
        Assert.Equal(3, m_rig.Count("Version URL尝试下载第:"));
        Assert.Equal(1, m_rig.Count("Version URL尝试下载第:2次"));
        Assert.Equal(1, m_rig.Count("资源Verson下载失败"));
        if (fault == "500")
            Assert.Equal(3, m_rig.Server.CountRequests(versionPath, "GET"));
        Assert.Equal("", update.strVersonContent);
    }

    [Fact]
    public void Scripts_drive_the_whole_flow_through_the_callbacks()
    {
        m_rig.RecordStreamVersion("1\n3\n");
        byte[] data = UpdateRig.RandomBytes(3000, 1);
        m_rig.PublishRecord(4, ("media/x.bundle", VersionRecord.New, data));
        AssetUpdate update = m_rig.Start();

        using var lua = new LuaState();
        lua.Binder.Bind(typeof(AssetUpdate));
        lua.Binder.Bind(typeof(EAssetUpdateState));
        lua.SetGlobal("update", update);
        lua.SetGlobal("base", m_rig.BaseUrl);
        LuaFunction replaced = lua.LoadString("error('replaced callbacks must not run')");
        update.onStateChanged = replaced;
        lua.DoString("""
            states = {}
            update.onStateChanged = function() states[#states + 1] = update.state end
            update.onVersonFileDownLoad = function()
                local main, sub = string.match(update.strVersonContent, "(%d+)%.(%d+)")
                update:StartUpdate(tonumber(main), tonumber(sub))
            end
            update:StarDownVerson(base)
            """);
        Assert.False(replaced.IsAlive);
        m_rig.RunToEnd();

        Assert.Equal(EAssetUpdateState.Finished, update.state);
        Assert.Equal("1,2,4", lua.DoString<string>("return table.concat(states, ',')"));
        Assert.Equal(data, File.ReadAllBytes(m_rig.CacheFile("media/x.bundle")));
        Assert.Equal(4, lua.DoString<long>("return update.currSubVersion"));
    }
}
