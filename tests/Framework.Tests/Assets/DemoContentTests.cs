using ContentBuild;
using Engine.Content;
using Engine.Render;
using Engine.Scene;
using Xunit;

namespace cs.Tests;

/// <summary>The demo's own content, built by the real tool, read the way the game reads it.</summary>
[Collection(EngineCollection.Name)]
public sealed class DemoContentTests : IDisposable
{
    private readonly ContentRig _rig = new();

    public DemoContentTests()
    {
        string media = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../demo/Media"));
        Assert.True(Directory.Exists(media), "demo content not found at " + media);
        new ContentBuilder(new BuildOptions { Source = media, Out = _rig.Stream }).Build();
        _rig.StartWorld();
        TR.ms_listPath.Clear();
        TR.ms_listTables.Clear();
        TR.ms_currentTable = new Dictionary<string, string>();
    }

    public void Dispose()
    {
        TR.ms_listPath.Clear();
        TR.ms_listTables.Clear();
        TR.ms_currentTable = new Dictionary<string, string>();
        JsonBase.UnLoad();
        _rig.Dispose();
    }

    [Fact]
    public void Settings_messages_texts_table_and_template_load_from_packages()
    {
        Assert.True(AssetManager.Get().isInited);
        Setting setting = Setting.Get()!;
        Assert.Equal(1500, setting.MaxEventCount);
        Assert.Equal("Main/Table", setting.tablePath);
        Assert.Equal(AssetDesc.ELoadType.Package, Setting.ms_asset!.Desc!.m_loadType);
        Assert.Equal(2001, JsonBase.Load()!.GetCmdID("SendFrameDataReq"));

        Assert.True(TR.Add("Main/Text/Common.xml", TR.EType.CN));
        Assert.False(TR.Add("Main/Text/Common.xml", TR.EType.EN));
        TR.SetCurrent(TR.EType.CN);
        Assert.Equal("金币：120", TR.Value("gold", 120));
        Assert.Equal("欢迎，阿明！\n今天是第 3 天。", TR.Value("welcome", "阿明", 3));

        BaseTable units = BaseTable.Load(setting.tablePath + "/Unit.asset")!;
        Assert.Equal("Archer", units.GetStringValue(2, "Name"));
        Assert.Equal(2.25f, units.GetFloatValue(2, "Speed"));
        Assert.Equal([101, 102], units.GetIntArrayValue(1, "Skills")!);

        AssetObj panel = AssetManager.Get().CreateObject("Main/UI/Prefabs/CoinPanel.prefab", typeof(Node), false, false);
        Node root = panel.sceneObject!;
        Assert.Equal("CoinPanel", root.Name);
        Assert.NotNull(root.Find("Icon"));
        Assert.NotNull(ContentPackages.Find("media/main/ui.bundle"));

        Sprite coin = (Sprite)AssetManager.Get().CreateObject("Main/UI/Icon/Atlas/coin.png", typeof(Sprite), false, false).Obj!;
        Assert.Equal(new Color32(240, 190, 40, 255), coin.Texture.GetPixel(coin.Rect.X + 8, coin.Texture.Height - coin.Rect.Y - 8));

        Assert.Equal("Loading content…\n", ((TextAsset)AssetManager.Get().CreateObject("Builtin/Loading.txt", typeof(TextAsset), false, false).Obj!).Text);
    }
}
