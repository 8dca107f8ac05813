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
    private readonly UpdateRig _rig = new();

    public Task InitializeAsync() => _rig.BuildStreamAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>What an earlier run left: a cached package, manifest and version record (of 1.5), and a download.</summary>
    private void LeaveEarlierDownloads()
    {
        Directory.CreateDirectory(_rig.CacheFile("media"));
        File.Copy(Path.Combine(_rig.Stream, "media/a.bundle"), _rig.CacheFile("media/a.bundle"));
        File.Copy(Path.Combine(_rig.Stream, "Android"), _rig.CacheFile("Android"));
        File.WriteAllBytes(_rig.CacheFile("version.bundle"), new VersionRecord(1, 5, 1, 4, []).ToPackage());
        Directory.CreateDirectory(Path.GetDirectoryName(_rig.DownloadFile(4, "media/b.bundle"))!);
        File.WriteAllText(_rig.DownloadFile(4, "media/b.bundle"), "part");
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
        _rig.RecordStreamVersion(recorded);
        AssetUpdate update = _rig.Start();

        Assert.Equal(EAssetUpdateState.Invalid, update.state);
        Assert.Equal(!wiped, File.Exists(_rig.CacheFile("media/a.bundle")));
        Assert.Equal(!wiped, File.Exists(_rig.CacheFile("Android")));
        Assert.Equal(!wiped, File.Exists(_rig.CacheFile("version.bundle")));
        Assert.Equal(!wiped, Directory.Exists(Path.Combine(_rig.Persistent, "download")));
        // The version in effect: the cached record if it survived, else the built-in one.
        Assert.Equal((1, wiped ? 3 : 5), (update.currMainVersion, update.currSubVersion));
        Assert.Equal(wiped ? 1 : 0, _rig.Count("安装的流媒体版本号：1.3和记录的不一致"));
        Assert.Equal(wiped ? 1 : 0, _rig.Count("缓存的版本Bundle不存在"));
        if (wiped)
        {
            byte[] written = File.ReadAllBytes(Path.Combine(_rig.Persistent, "streamVersion.txt"));
            Assert.Equal([.. Encoding.UTF8.GetPreamble(), .. "1\n3\n"u8.ToArray()], written);
        }
    }

    [Theory]
    [InlineData("no built-in bundle", 1, "无法加载流媒体目录版本信息文件的ab")]
    [InlineData("no built-in record", 2, "无法加载流媒体目录版本信息文件")]
    [InlineData("no cached record", 4, "无法加载版本信息文件")]
    public void A_version_record_that_cannot_be_read_is_an_error(string kind, int code, string text)
    {
        string streamBundle = Path.Combine(_rig.Stream, "version.bundle");
        var empty = new PackageIndex { Name = "version.bundle" };
        switch (kind)
        {
            case "no built-in bundle":
                File.Delete(streamBundle);
                break;
            case "no built-in record":
                File.WriteAllBytes(streamBundle, PackageWriter.Write(empty, new Dictionary<string, byte[]>()));
                break;
            case "no cached record":
                _rig.RecordStreamVersion("1\n3\n");
                File.WriteAllBytes(_rig.CacheFile("version.bundle"), PackageWriter.Write(empty, new Dictionary<string, byte[]>()));
                break;
        }
        AssetUpdate update = _rig.Start();
        Assert.Equal((EAssetUpdateState.Error, code), (update.state, update.errorCode));
        Assert.Contains(_rig.Lines, l => l.EndsWith("[error] " + text, StringComparison.Ordinal));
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
        AssetUpdate update = _rig.Start();
        update.StartUpdate(main, sub);
        Assert.Equal(expected, update.state);
        Assert.Equal((main, sub), (update.lastestMainVersion, update.lastestSubVersion));
        Assert.Equal(1, _rig.Count($"1.3 => {main}.{sub}"));
        Assert.Empty(_rig.Server.Requests);
    }

    [Fact]
    public void An_empty_base_address_is_error_5_at_either_step()
    {
        AssetUpdate update = _rig.Start();
        update.StartUpdate(1, 4);
        Assert.Equal((EAssetUpdateState.Error, 5), (update.state, update.errorCode));
        Assert.Equal(1, _rig.Count("资源更新失败，下载地址不能为空"));

        update.state = EAssetUpdateState.Invalid;
        update.errorCode = 0;
        update.StarDownVerson("");
        Assert.Equal((EAssetUpdateState.Error, 5), (update.state, update.errorCode));
        Assert.Equal(1, _rig.Count("Verson文件下载失败，下载地址不能为空"));
    }

    [Theory]
    [InlineData("500")]
    [InlineData("stall")]
    [InlineData("no server")]
    public void Three_failed_tries_at_the_version_file_give_error_2(string fault)
    {
        string versionPath = "/" + UpdateRig.PlatformRoot + "/Version.txt";
        Directory.CreateDirectory(Path.Combine(_rig.Site, UpdateRig.PlatformRoot));
        File.WriteAllText(_rig.Site + versionPath, "1.4");
        string baseUrl = _rig.BaseUrl;
        switch (fault)
        {
            case "500":
                _rig.Server.Faults.FailWith(500, versionPath);
                break;
            case "stall":
                _rig.Server.Faults.StallHeaders(TimeSpan.FromSeconds(30), versionPath);
                break;
            case "no server":
                baseUrl = "http://127.0.0.1:1";
                break;
        }
        AssetUpdate update = _rig.Start();
        update.StarDownVerson(baseUrl);
        Assert.Equal(EAssetUpdateState.DownLoadVerson, update.state);
        _rig.RunToEnd();

        Assert.Equal((EAssetUpdateState.Error, 2), (update.state, update.errorCode));
        Assert.Equal(3, _rig.Count("Version URL尝试下载第:"));
        Assert.Equal(1, _rig.Count("Version URL尝试下载第:2次"));
        Assert.Equal(1, _rig.Count("资源Verson下载失败"));
        if (fault == "500")
        {
            Assert.Equal(3, _rig.Server.CountRequests(versionPath, "GET"));
        }

        Assert.Equal("", update.strVersonContent);
    }

    [Fact]
    public void Scripts_drive_the_whole_flow_through_the_callbacks()
    {
        _rig.RecordStreamVersion("1\n3\n");
        byte[] data = UpdateRig.RandomBytes(3000, 1);
        _rig.PublishRecord(4, ("media/x.bundle", VersionRecord.New, data));
        AssetUpdate update = _rig.Start();

        using var lua = new LuaState();
        lua.Binder.Bind(typeof(AssetUpdate));
        lua.Binder.Bind(typeof(EAssetUpdateState));
        lua.SetGlobal("update", update);
        lua.SetGlobal("base", _rig.BaseUrl);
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
        _rig.RunToEnd();

        Assert.Equal(EAssetUpdateState.Finished, update.state);
        Assert.Equal("1,2,4", lua.DoString<string>("return table.concat(states, ',')"));
        Assert.Equal(data, File.ReadAllBytes(_rig.CacheFile("media/x.bundle")));
        Assert.Equal(4, lua.DoString<long>("return update.currSubVersion"));
    }
}
