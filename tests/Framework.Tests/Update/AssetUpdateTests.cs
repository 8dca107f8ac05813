using ContentBuild;
using Engine.Content;
using Xunit;

namespace cs.Tests.Update;

/// <summary>Whole updates over content built by the real build tool and served by the real content server.</summary>
[Collection(EngineCollection.Name)]
public sealed class AssetUpdateTests : IAsyncLifetime
{
    private readonly UpdateRig _rig = new();

    public Task InitializeAsync() => _rig.BuildStreamAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static string Text(string mediaPath)
    {
        AssetObj obj = AssetManager.Get().CreateObject(mediaPath, typeof(TextAsset), false, false);
        string text = ((TextAsset)obj.Obj!).Text;
        AssetManager.Get().DestroyObject(obj);
        return text;
    }

    /// <summary>
    /// 1.4 changes A and B; 1.5 deletes C, adds D (so the manifest changes) and its record also lists
    /// "version.bundle"; 1.6 changes A again.
    /// </summary>
    private void PublishThreeVersions()
    {
        _rig.Write("A/a.txt", "a v4").Write("B/b.txt", "b v4");
        _rig.Publish(4);
        _rig.Remove("C").Bundle("D").Write("D/d.txt", "d v5");
        _rig.Publish(5);
        string record = _rig.ServerFile(5, "version.bundle");
        AssetVersionInfo info = ReadRecord(record);
        var infos = info.arrInfos.Select(i => new VersionRecord.Info(i.name, (int)i.eUpdateType, i.size, i.sha256)).ToList();
        infos.Add(new VersionRecord.Info("version.bundle", VersionRecord.Modify, 1, new string('0', 64)));
        _rig.PublishRecord(5, infos);
        _rig.Write("A/a.txt", "a v6");
        _rig.Publish(6);
    }

    private static AssetVersionInfo ReadRecord(string path)
    {
        ContentPackage package = ContentPackage.Open(path)!;
        try
        {
            return package.Load<AssetVersionInfo>(AssetVersionInfo.filePath)!;
        }
        finally
        {
            package.Unload(false);
        }
    }

    /// <summary>An earlier update left C in the cache; the built-in version matches the record, so nothing is wiped.</summary>
    private void CacheCFromAnEarlierUpdate()
    {
        _rig.RecordStreamVersion("1\n3\n");
        Directory.CreateDirectory(_rig.CacheFile("media"));
        File.Copy(Path.Combine(_rig.Stream, "media/c.bundle"), _rig.CacheFile("media/c.bundle"));
    }

    [Fact]
    public void An_update_from_1_3_to_1_6_fetches_each_record_in_order_and_each_package_once()
    {
        PublishThreeVersions();
        CacheCFromAnEarlierUpdate();
        AssetUpdate update = _rig.Start();
        Assert.Equal((1, 3), (update.currMainVersion, update.currSubVersion));
        Assert.Equal("a v3", Text("A/a.txt"));

        update.StarDownVerson(_rig.BaseUrl);
        _rig.RunUntil(() => update.strVersonContent.Length > 0);
        Assert.Equal("1.6", update.strVersonContent);
        update.StartUpdate(1, 6);
        Assert.Equal(3, update.maxUpdateVersion);
        _rig.RunToEnd();

        Assert.Equal(EAssetUpdateState.Finished, update.state);
        Assert.Equal(0, update.errorCode);
        string[] records = _rig.Server.Requests.Where(r => r.Method == "GET" && r.Path.EndsWith("/version.bundle")).Select(r => r.Path).ToArray();
        Assert.Equal([_rig.ServerUrlPath(4, "version.bundle"), _rig.ServerUrlPath(5, "version.bundle"), _rig.ServerUrlPath(6, "version.bundle")], records);
        // A changed in 1.4 and 1.6: fetched once, from 1.6.
        Assert.Empty(_rig.RangesOf(4, "media/a.bundle"));
        Assert.Single(_rig.RangesOf(6, "media/a.bundle"));
        Assert.Single(_rig.RangesOf(4, "media/b.bundle"));
        Assert.Single(_rig.RangesOf(5, "media/d.bundle"));
        Assert.Single(_rig.RangesOf(5, "Android"));
        // A, B, C (deleted), D and the manifest; the record's own "version.bundle" entry is not part of the plan.
        Assert.Equal((5, 5), (update.currDownloadFile, update.totalDownloadFile));
        Assert.Equal(0, _rig.Count("version.bundle 1.5"));
        Assert.False(File.Exists(_rig.CacheFile("media/c.bundle")));
        Assert.Equal(0, _rig.Server.CountRequests(_rig.ServerUrlPath(5, "media/c.bundle")));
        Assert.Equal(1, _rig.Count("【asset】删除bundle media/c.bundle"));
        Assert.False(Directory.Exists(Path.Combine(_rig.Persistent, "download")));
        Assert.Equal((3, 6), (update.currUpdateVersion, update.currSubVersion));
        Assert.Equal(6, ReadRecord(_rig.CacheFile("version.bundle")).subVersion);

        // The new manifest is in effect: D exists, A comes from the cache.
        Assert.Equal("media/d.bundle", AssetManager.Get().GetPackageNameByMediaPath("D/d.txt"));
        Assert.Equal("", AssetManager.Get().GetPackageNameByMediaPath("C/c.txt"));
        Assert.Equal("a v6", Text("A/a.txt"));
        Assert.Equal("b v4", Text("B/b.txt"));
        Assert.Equal("d v5", Text("D/d.txt"));
        Assert.Equal(1, _rig.Count("重新初始化资源管理器"));

        // The next start takes 1.6 from the cached record and has nothing to do.
        update = _rig.Restart();
        Assert.Equal((1, 6), (update.currMainVersion, update.currSubVersion));
        Assert.Equal("a v6", Text("A/a.txt"));
        update.StartUpdate(1, 6);
        Assert.Equal(EAssetUpdateState.Finished, update.state);
    }

    [Fact]
    public void A_restart_after_a_completed_sub_version_continues_from_it()
    {
        PublishThreeVersions();
        _rig.RecordStreamVersion("1\n3\n");
        // D of 1.5 cannot be fetched in the first run.
        _rig.Server.Faults.FailWith(503, _rig.ServerUrlPath(5, "media/d.bundle"));
        AssetUpdate update = _rig.Start();
        update.StarDownVerson(_rig.BaseUrl);
        _rig.RunUntil(() => update.strVersonContent.Length > 0);
        update.StartUpdate(1, 6);
        _rig.RunUntil(() => _rig.Count("状态:503") >= 2);
        Assert.Equal(EAssetUpdateState.UpdateAssetBundle, update.state);
        Assert.Equal((1, 4), (update.currUpdateVersion, update.currSubVersion));
        Assert.Equal(4, ReadRecord(_rig.CacheFile("version.bundle")).subVersion);

        update = _rig.Restart();
        Assert.Equal((1, 4), (update.currMainVersion, update.currSubVersion));
        Assert.Equal("b v4", Text("B/b.txt"));
        _rig.Server.Faults.Clear();
        _rig.Server.ClearRequests();
        update.StarDownVerson(_rig.BaseUrl);
        _rig.RunUntil(() => update.strVersonContent.Length > 0);
        update.StartUpdate(1, 6);
        Assert.Equal(2, update.maxUpdateVersion);
        _rig.RunToEnd();

        Assert.Equal(EAssetUpdateState.Finished, update.state);
        Assert.Equal(0, _rig.Server.CountRequests(_rig.ServerUrlPath(4, "version.bundle")));
        Assert.Empty(_rig.RangesOf(4, "media/b.bundle"));
        Assert.Equal("d v5", Text("D/d.txt"));
        Assert.Equal("a v6", Text("A/a.txt"));
        Assert.Equal(6, update.currSubVersion);
    }

    [Fact]
    public void Sub_versions_without_entries_still_advance_the_version_in_effect()
    {
        // 1.4 lists only its own record name, 1.5 nothing: both must still be recorded as installed.
        _rig.RecordStreamVersion("1\n3\n");
        _rig.PublishRecord(4, ("version.bundle", VersionRecord.Modify, null));
        _rig.PublishRecord(5);
        AssetUpdate update = _rig.Start();
        update.StarDownVerson(_rig.BaseUrl);
        _rig.RunUntil(() => update.strVersonContent.Length > 0);
        update.StartUpdate(1, 5);
        _rig.RunToEnd();

        Assert.Equal(EAssetUpdateState.Finished, update.state);
        Assert.Equal((2, 2, 5), (update.maxUpdateVersion, update.currUpdateVersion, update.currSubVersion));
        Assert.Equal(5, ReadRecord(_rig.CacheFile("version.bundle")).subVersion);
        Assert.Equal(5, _rig.Restart().currSubVersion);
    }
}
