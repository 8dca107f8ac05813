using ContentBuild;
using Xunit;

namespace cs.Tests.Update;

/// <summary>
/// One package of 1,000 bytes in sub version 1.4, fetched against partial files and server faults: what is
/// requested, what is logged and what ends up in the cache.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PackageDownloadTests : IAsyncLifetime
{
    private const string Name = "media/x.bundle";
    private static readonly byte[] s_data = UpdateRig.RandomBytes(1000, 42);
    private readonly UpdateRig _rig = new();

    public async Task InitializeAsync()
    {
        await _rig.BuildStreamAsync();
        _rig.RecordStreamVersion("1\n3\n");
        _rig.PublishRecord(4, (Name, VersionRecord.New, s_data));
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private string Path404 => _rig.ServerUrlPath(4, Name);

    private AssetUpdate StartUpdate()
    {
        AssetUpdate update = _rig.Start();
        update.StarDownVerson(_rig.BaseUrl);
        _rig.RunUntil(() => update.strVersonContent.Length > 0);
        update.StartUpdate(1, 4);
        return update;
    }

    private void AssertInstalled(AssetUpdate update)
    {
        Assert.Equal(EAssetUpdateState.Finished, update.state);
        Assert.Equal(s_data, File.ReadAllBytes(_rig.CacheFile(Name)));
        Assert.Equal(4, update.currSubVersion);
    }

    private void PlacePartial(byte[] bytes)
    {
        string file = _rig.DownloadFile(4, Name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [Theory]
    [InlineData(0, new[] { "bytes=0-999" })]
    [InlineData(400, new[] { "bytes=400-999" })]
    // Complete already: not requested at all.
    [InlineData(1000, new string[0])]
    public void A_partial_file_is_resumed_from_its_length(int have, string[] ranges)
    {
        if (have > 0)
        {
            PlacePartial(s_data[..have]);
        }

        AssetUpdate update = StartUpdate();
        _rig.RunToEnd();

        AssertInstalled(update);
        Assert.Equal(ranges, _rig.RangesOf(4, Name));
        Assert.Equal(have == 1000 ? 1 : 0, _rig.Count("无须更新"));
        Assert.Equal(0, _rig.Count("资源校验失败"));
        Assert.Equal(1000f / 1024, update.totalFileLength);
        Assert.Equal(1000f / 1024, update.currFileLength);
    }

    [Fact]
    public void An_oversized_file_is_deleted_and_fetched_again_never_installed()
    {
        PlacePartial(UpdateRig.RandomBytes(1200, 7));
        AssetUpdate update = StartUpdate();
        _rig.RunToEnd();

        AssertInstalled(update);
        Assert.Equal(1, _rig.Count("文件长度大于总长度 请求异常 资源" + _rig.BaseUrl + Path404));
        Assert.Equal(["bytes=0-999"], _rig.RangesOf(4, Name));
    }

    [Fact]
    public void A_file_whose_hash_does_not_match_is_deleted_and_fetched_again()
    {
        // Same length, other bytes: only the hash can tell.
        File.WriteAllBytes(_rig.ServerFile(4, Name), UpdateRig.RandomBytes(1000, 9));
        AssetUpdate update = StartUpdate();
        _rig.RunUntil(() => _rig.Count("资源校验失败") >= 2);
        Assert.False(File.Exists(_rig.CacheFile(Name)));
        Assert.Equal(EAssetUpdateState.UpdateAssetBundle, update.state);

        File.WriteAllBytes(_rig.ServerFile(4, Name), s_data);
        _rig.RunToEnd();
        AssertInstalled(update);
        Assert.All(_rig.RangesOf(4, Name), r => Assert.Equal("bytes=0-999", r));
    }

    public static TheoryData<string, string[]> Faults => new()
    {
        // 400 bytes, then silence longer than the stall limit: aborted and resumed the same way.
        { "stall", ["bytes=0-999", "bytes=400-999", "bytes=800-999"] },
        // Two error answers to the data request: their bodies never reach the file.
        { "500", ["bytes=0-999", "bytes=0-999", "bytes=0-999"] },
        // A server that ignores ranges sends the whole file to a request from byte 400: not appended; the file
        // starts over and the whole body is taken from byte 0.
        { "ignored range", ["bytes=400-999", "bytes=0-999"] },
        // A missing file: the HEAD keeps failing, each attempt logged with its status.
        { "404", ["bytes=0-999"] },
        // The file changed between HEAD and data request: this copy is dropped and the file fetched again.
        { "416", ["bytes=0-999", "bytes=0-999"] },
    };

    [Fact]
    public void A_cut_transfer_resumes_after_the_bytes_that_reached_the_file()
    {
        // Each body is cut after 400 bytes; a reset connection may lose some of them, never add any.
        _rig.Server.Faults.CutBodyAfter(400, Path404);
        AssetUpdate update = StartUpdate();
        _rig.RunToEnd();

        AssertInstalled(update);
        long[] starts = _rig.RangesOf(4, Name).Select(r => long.Parse(r["bytes=".Length..r.IndexOf('-')])).ToArray();
        Assert.True(starts.Length >= 3, string.Join(",", starts));
        Assert.Equal(0, starts[0]);
        Assert.Equal(starts.Order(), starts);
        Assert.True(starts[^1] >= 600, string.Join(",", starts));
        Assert.All(_rig.RangesOf(4, Name), r => Assert.EndsWith("-999", r));
        Assert.Equal(0, _rig.Count("资源校验失败"));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_transfer_is_retried_and_only_good_bytes_are_installed(string fault, string[] ranges)
    {
        var faults = _rig.Server.Faults;
        switch (fault)
        {
            case "cut":
                faults.CutBodyAfter(400, Path404);
                break;
            case "stall":
                faults.StallBody(TimeSpan.FromSeconds(30), 400, Path404);
                break;
            case "500":
                faults.FailWith(500, Path404, times: 2, method: "GET");
                break;
            case "ignored range":
                PlacePartial(s_data[..400]);
                faults.IgnoreRanges = true;
                break;
            case "404":
                faults.FailWith(404, Path404, times: 3);
                break;
            case "416":
                faults.FailWith(416, Path404, times: 1, method: "GET");
                break;
        }
        AssetUpdate update = StartUpdate();
        _rig.RunToEnd();

        AssertInstalled(update);
        Assert.Equal(ranges, _rig.RangesOf(4, Name));
        // Nothing wrong was ever appended: the first complete file already had the right hash (after a 416, the
        // empty copy is checked, found short and fetched again).
        Assert.Equal(fault == "416" ? 1 : 0, _rig.Count("资源校验失败"));
        int failedStatus = fault switch { "500" => 500, "404" => 404, "416" => 416, _ => -1 };
        if (failedStatus > 0)
        {
            Assert.Equal(fault switch { "404" => 3, "416" => 1, _ => 2 }, _rig.Count(_rig.BaseUrl + Path404 + " 状态:" + failedStatus));
        }

        if (fault == "stall")
        {
            Assert.Equal(2, _rig.Count("No data received"));
        }
    }

    [Fact]
    public void A_server_that_sends_nothing_at_all_is_given_up_after_the_stall_limit_and_asked_again()
    {
        _rig.Server.Faults.StallHeaders(TimeSpan.FromSeconds(30), Path404);
        AssetUpdate update = StartUpdate();
        _rig.RunUntil(() => _rig.Count("No data received") >= 2);
        Assert.Equal(EAssetUpdateState.UpdateAssetBundle, update.state);
        Assert.True(_rig.Count("请求head网络错误，等待1秒") >= 2);

        _rig.Server.Faults.Clear();
        _rig.RunToEnd();
        AssertInstalled(update);
    }

    public static TheoryData<string, int> BadEntries => new()
    {
        { "../outside.bundle", VersionRecord.Delete },
        { "../outside.bundle", VersionRecord.New },
        { "/tmp/rooted.bundle", VersionRecord.Modify },
        { "media//x.bundle", VersionRecord.New },
        { "media/./x.bundle", VersionRecord.New },
        { "media\\x.bundle", VersionRecord.New },
        { "C:/x.bundle", VersionRecord.New },
        { "", VersionRecord.Delete },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_record_naming_a_file_outside_its_folder_stops_the_update_with_code_6(string name, int type)
    {
        string outside = Path.Combine(_rig.Folder, "outside.bundle");
        File.WriteAllText(outside, "keep");
        _rig.PublishRecord(4, new List<VersionRecord.Info>
        {
            VersionRecord.Info.Of(Name, VersionRecord.New, s_data),
            new(name, type, s_data.Length, UpdateRig.Sha256(s_data)),
        });
        AssetUpdate update = StartUpdate();
        _rig.RunToEnd();

        Assert.Equal(EAssetUpdateState.Error, update.state);
        Assert.Equal(AssetUpdate.ErrorBadEntry, update.errorCode);
        Assert.Equal(1, _rig.Count("资源更新失败，资源名非法"));
        Assert.Equal("keep", File.ReadAllText(outside));
        // Nothing of the record was applied, not even its good entry.
        Assert.Empty(_rig.RangesOf(4, Name));
        Assert.Equal(3, update.currSubVersion);
    }

    [Fact]
    public void A_file_entry_without_size_and_hash_stops_the_update_with_code_6()
    {
        _rig.PublishRecord(4, new List<VersionRecord.Info> { new(Name, VersionRecord.Modify, s_data.Length, "") });
        AssetUpdate update = StartUpdate();
        _rig.RunToEnd();
        Assert.Equal((EAssetUpdateState.Error, AssetUpdate.ErrorBadEntry), (update.state, update.errorCode));
        Assert.Empty(_rig.RangesOf(4, Name));
    }

    [Theory]
    [InlineData("not a package")]
    [InlineData("another version")]
    public void A_bad_version_record_stops_the_update_with_code_7(string kind)
    {
        if (kind == "not a package")
        {
            File.WriteAllText(_rig.ServerFile(4, "version.bundle"), "<html>gateway</html>");
        }
        else
        {
            _rig.PublishRecord(4, [VersionRecord.Info.Of(Name, VersionRecord.New, s_data)], recordSub: 9);
        }

        AssetUpdate update = StartUpdate();
        _rig.RunToEnd();

        Assert.Equal((EAssetUpdateState.Error, AssetUpdate.ErrorBadVersionRecord), (update.state, update.errorCode));
        Assert.Equal(1, _rig.Count("资源更新失败，版本信息文件错误 （v1.4）"));
        Assert.False(File.Exists(_rig.CacheFile("version.bundle")));
        Assert.Empty(_rig.RangesOf(4, Name));
    }

    [Fact]
    public void A_local_file_error_puts_the_update_into_Error_with_code_8()
    {
        // A folder where the download must go: the file cannot be created.
        Directory.CreateDirectory(_rig.DownloadFile(4, Name));
        AssetUpdate update = StartUpdate();
        _rig.RunToEnd();
        Assert.Equal((EAssetUpdateState.Error, AssetUpdate.ErrorTaskFailed), (update.state, update.errorCode));
        Assert.Equal(1, _rig.Count("资源更新失败，更新任务异常"));
    }
}
