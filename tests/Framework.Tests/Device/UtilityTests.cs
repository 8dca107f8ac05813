using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Device;
using Xunit;

namespace cs.Tests.Device;

[Collection(EngineCollection.Name)]
public sealed class UtilityTests : IDisposable
{
    private static readonly string s_data = AppFolders.AppData.Replace('\\', '/').TrimEnd('/');
    private readonly WorldRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("a/b/c.txt", false, "c")]
    [InlineData("a/b/c.txt", true, "c.txt")]
    [InlineData(@"a\b\c.txt", false, "c")]
    [InlineData(@"a\b/c.tar.gz", false, "c.tar")]
    [InlineData("a.dir/c", false, "c")]
    [InlineData("c.txt", false, "c")]
    [InlineData("c.txt", true, "c.txt")]
    [InlineData("", true, "")]
    [InlineData(null, true, "")]
    public void Get_file_name(string? path, bool withSuffix, string expected) =>
        Assert.Equal(expected, Utility.GetFileName(path, withSuffix));

    [Theory]
    [InlineData("a/b/c.txt", "a/b", "b")]
    [InlineData(@"a\b\c.txt", @"a\b", "")]
    [InlineData("c.txt", "c.txt", "")]
    [InlineData("/c.txt", "", "")]
    [InlineData("b/c", "b", "b")]
    [InlineData("", "", "")]
    public void Get_folder_path_and_name(string path, string folderPath, string folderName)
    {
        Assert.Equal(folderPath, Utility.GetFolderPath(path));
        Assert.Equal(folderName, Utility.GetFolderName(path));
    }

    [Fact]
    public void MediaAndAssetPaths_RoundTrip()
    {
        Assert.Equal(s_data + "/Media", Utility.MediaFullPath());
        Assert.Equal("Assets/Media", Utility.MediaAssetPath());
        Assert.Equal("Assets/Media/Main/UI", Utility.MediaUiTemplateAssetPath());
        Assert.Equal(s_data + "/Media/Main/ui/login.json", Utility.MediaPathToFullPath("Main/ui/login.json"));

        string asset = Utility.MediaPathToAssetPath("Main/ui/login.json");
        Assert.Equal("Assets/Media/Main/ui/login.json", asset);
        Assert.Equal("Main/ui/login.json", Utility.AssetPathToMediaPath(asset));
        Assert.Equal(s_data + "/Media/Main/ui/login.json", Utility.AssetPathToFullPath(asset));
        Assert.Equal(asset, Utility.FullPathToAssetPath(Utility.AssetPathToFullPath(asset)));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Assets/Other/x.png", "")]
    [InlineData("Assets/Media", "")]
    [InlineData("Media/x.png", "")]
    public void AssetPathToMediaPath_OutsideTheMediaFolder_IsEmpty(string asset, string expected)
    {
        Assert.Equal(expected, Utility.AssetPathToMediaPath(asset));
        Assert.Equal(string.Empty, Utility.MediaPathToFullPath(""));
        Assert.Equal(string.Empty, Utility.MediaPathToAssetPath(null));
    }

    [Fact]
    public void FullPathToAssetPath_OnlyForPathsInsideTheDataFolder()
    {
        Assert.Equal("Assets/Media/a.png", Utility.FullPathToAssetPath(s_data + "/Media/a.png"));
        Assert.Equal("Assets/Media/a.png", Utility.FullPathToAssetPath((s_data + "/Media/a.png").Replace('/', '\\')));
        Assert.Equal(string.Empty, Utility.FullPathToAssetPath("/somewhere/else/Media/a.png"));
        Assert.Equal(string.Empty, Utility.FullPathToAssetPath(s_data + "Old/Media/a.png"));
        Assert.Equal(string.Empty, Utility.FullPathToAssetPath(""));
    }

    [Theory]
    [InlineData("Assets/Other/x.png", "/Other/x.png")]
    [InlineData("Assets/", "/")]
    [InlineData("Asset", null)]
    [InlineData("", null)]
    public void AssetPathToFullPath_OutsideTheMediaFolder(string asset, string? tail)
    {
        Assert.Equal(tail == null ? string.Empty : s_data + tail, Utility.AssetPathToFullPath(asset));
    }

    [Theory]
    [InlineData("abcdef", 4, 10, "ef")]
    [InlineData("abcdef", 0, 3, "abc")]
    [InlineData("abcdef", 6, 1, "")]
    [InlineData("abcdef", 7, 1, "")]
    [InlineData("abcdef", -1, 2, "")]
    [InlineData("abcdef", 2, -1, "")]
    [InlineData(null, 0, 1, "")]
    public void SubString_CutsTheLength_AndIsEmptyOutOfRange(string? text, int start, int length, string expected) =>
        Assert.Equal(expected, Utility.SubString(text, start, length));

    [Fact]
    public void StringLength_CountsUtf16Units()
    {
        Assert.Equal(3, Utility.StringLength("a好x"));
        Assert.Equal(2, Utility.StringLength("😀"));
        Assert.Equal(0, Utility.StringLength(null));
    }

    [Theory]
    [InlineData("[{0}]", "A好", "[41][e5a5bd]")]
    [InlineData("{0},", "\n", "a,")]
    [InlineData("<{0}>", "😀", "<efbfbd><efbfbd>")]
    [InlineData("[{0}]", "", "")]
    public void GetSTMAtrLabel_WritesEachUnitsUtf8Hex(string format, string show, string expected) =>
        Assert.Equal(expected, Utility.GetSTMAtrLabel(format, show));

    [Fact]
    public void GetRandomValue_TakesBoundsInEitherOrder()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int value = Utility.GetRandomValue(5, 2);
            Assert.InRange(value, 2, 4);
            seen.Add(value);
        }
        Assert.Equal([2, 3, 4], seen.Order());
        Assert.Equal(1, Utility.GetRandomValue(1, 1));
        Assert.Equal(7, Utility.GetRandomValue(7, 7));
        Assert.Equal(6, Utility.OROperation(4, 2));
    }

    [Fact]
    public void RandomDistribute_LogsTenBucketsThatAddUp()
    {
        _rig.Start<GameWorld>();
        Logger.RegisterModule("common", true, ELogColor.Invalid);

        Utility.RandomDistribute();

        string[] buckets = File.ReadAllLines(Logger.CurrentLogPath!)
            .Where(line => line.Contains("【common】", StringComparison.Ordinal) && !line.Contains("重复出现", StringComparison.Ordinal))
            .ToArray();
        Assert.Equal(10, buckets.Length);
        Assert.EndsWith("【common】0-9  " + buckets[0].Split("  ")[^1], buckets[0]);
        Assert.Contains("【common】90-99  ", buckets[9]);
        Assert.Equal(1_000_000, buckets.Sum(line => int.Parse(line.Split("  ")[^1], CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Preferences_AbsentKeysReadAsNeutral_AndSavedValuesSurviveAReload()
    {
        Assert.Equal(string.Empty, Utility.GetData("account"));
        Assert.Equal(0, Utility.GetIntData("server"));

        Utility.SaveData("account", "qz-001");
        Utility.SaveIntData("server", 12);
        AppFolders.Configure(["--persistent", _rig.Folder]);

        Assert.Equal("qz-001", Utility.GetData("account"));
        Assert.Equal(12, Utility.GetIntData("server"));
        Assert.Equal(0, Utility.GetIntData("account"));
    }

    [Theory]
    [InlineData(null, "en-US", "0.0")]
    [InlineData("1\n3\n", "en-US", "1.3")]
    [InlineData("\uFEFF1\r\n3\r\n", "en-US", "1.3")]
    [InlineData("1\n12", "en-US", "2.2")]
    [InlineData("2", "en-US", "2.0")]
    [InlineData("x\n4", "en-US", "0.4")]
    [InlineData("1\n3", "de-DE", "1,3")]
    public void GetVesionData_ReadsTheStreamVersionFile(string? content, string culture, string expected)
    {
        if (content != null)
        {
            File.WriteAllText(Path.Combine(_rig.Folder, "streamVersion.txt"), content, new UTF8Encoding(false));
        }
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(expected, Utility.GetVesionData());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Build_constants_and_device()
    {
        Assert.Equal("Android", Utility.GetPlatformName());
        DeviceInfo.PlatformName = "Windows";
        Assert.Equal("Windows", Utility.GetPlatformName());
        DeviceInfo.PlatformName = DeviceInfo.DefaultPlatformName;

        Assert.Equal("pomra", Utility.GetChannelName(true));
        Assert.Equal("InlandCnAndroid", Utility.GetAreaName());
        Assert.Equal("CN", Utility.GetCurlanaug());
        Assert.Equal("pomraOne", Utility.GetAssetFolder());
        Assert.Equal("1140", Utility.GetChannelypeEx());
        Assert.Equal(string.Empty, Utility.GetGateName());
        Assert.False(Utility.IsDevelop());
        Assert.Equal(string.Empty, Utility.GetDeviceUniqueIdentifier());
        Assert.Equal(1000, Utility.intRate);
        Assert.Equal(".bundle", Utility.bundleNameSuffix);

        using JsonDocument gate = JsonDocument.Parse(Utility.GetGateInfo());
        Assert.Equal(Utility.GateHost, gate.RootElement.GetProperty("ip").GetString());
        Assert.Equal(Utility.GatePort, gate.RootElement.GetProperty("port").GetInt32());
        Assert.True(gate.RootElement.GetProperty("isHttps").GetBoolean());
    }

    [Fact]
    public void GetDeviceInfo_NamesTheModelAndTheScreen()
    {
        _rig.Start<GameWorld>(1080, 2340);

        Assert.Equal("设备模型：Desktop\n设备分辨率：1080*2340", Utility.GetDeviceInfo());
    }

    private string Tree(string name) => Path.Combine(_rig.Folder, name);

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void DirMove_MovesTheTree_AndSkipsMetaFilesWhenAsked()
    {
        string source = Tree("src");
        Write(Path.Combine(source, "top.txt"), "top");
        Write(Path.Combine(source, "top.txt.meta"), "meta");
        Write(Path.Combine(source, "a", "b", "deep.txt"), "deep");
        Write(Path.Combine(source, "a", "b", "deep.meta"), "meta");
        Directory.CreateDirectory(Path.Combine(source, "empty"));
        string dest = Tree("out/new/place");

        Utility.DirMove(source, dest, true);

        Assert.False(Directory.Exists(source));
        Assert.Equal("top", File.ReadAllText(Path.Combine(dest, "top.txt")));
        Assert.Equal("deep", File.ReadAllText(Path.Combine(dest, "a", "b", "deep.txt")));
        Assert.False(File.Exists(Path.Combine(dest, "top.txt.meta")));
        Assert.False(File.Exists(Path.Combine(dest, "a", "b", "deep.meta")));
        Assert.True(Directory.Exists(Path.Combine(dest, "empty")));
    }

    [Fact]
    public void DirMove_KeepsMetaFilesWithoutTheFlag_AndReplacesOnlyTheLeadingFolder()
    {
        // The source folder's name occurs again inside the tree.
        string source = Tree("pkg");
        Write(Path.Combine(source, "x", "pkg", "y", "f.txt"), "f");
        Write(Path.Combine(source, "f.meta"), "m");
        string dest = Tree("moved");

        Utility.DirMove(source, dest, false);

        Assert.Equal("f", File.ReadAllText(Path.Combine(dest, "x", "pkg", "y", "f.txt")));
        Assert.True(File.Exists(Path.Combine(dest, "f.meta")));
        Assert.False(Directory.Exists(source));
    }

    [Fact]
    public void DirMove_OntoAnExistingFile_FailsAndLeavesTheSource()
    {
        string source = Tree("s");
        Write(Path.Combine(source, "same.txt"), "new");
        string dest = Tree("d");
        Write(Path.Combine(dest, "same.txt"), "old");

        Assert.Throws<IOException>(() => Utility.DirMove(source, dest, false));

        Assert.Equal("new", File.ReadAllText(Path.Combine(source, "same.txt")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(dest, "same.txt")));
    }

    [Fact]
    public void DirMove_OfAMissingFolder_IsReported()
    {
        _rig.Start<GameWorld>();
        string missing = Tree("missing");

        Utility.DirMove(missing, Tree("anywhere"), false);

        Assert.Contains($"[error] 文件{missing}不存在", File.ReadAllText(Logger.CurrentLogPath!));
        Assert.False(Directory.Exists(Tree("anywhere")));
    }

    [Fact]
    public void UserData_IsCopiedWithItsNode()
    {
        _ = new HeadlessHost();
        var node = new Engine.Scene.Node("Holder");
        UserData data = node.AddComponent<UserData>();
        Assert.Equal(string.Empty, data.userDataString);
        data.userDataInt = 3;
        data.userDataFloat = 1.5f;
        data.userDataString = "tag";

        UserData copy = Engine.Scene.Node.Instantiate(node).GetComponent<UserData>()!;

        Assert.Equal((3, 1.5f, "tag"), (copy.userDataInt, copy.userDataFloat, copy.userDataString));
    }
}
