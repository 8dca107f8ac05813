using Engine.Content;
using Engine.Render;
using Engine.Scene;
using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class AssetManagerTests : IDisposable
{
    private readonly ContentRig _rig = new();

    private const string PanelA = "UI/A/Panel.prefab";
    private const string PanelB = "UI/B/Panel.prefab";

    private static string Prefab(string sprite) =>
        "{\"root\":{\"id\":1,\"name\":\"Panel\",\"children\":[{\"id\":2,\"name\":\"Icon\",\"components\":[{\"id\":3,\"type\":\"Missing\",\"fields\":{\"s\":{\"$ref\":\"Assets/Media/" + sprite + "\",\"type\":\"Sprite\"}}}]}]}}";

    public AssetManagerTests()
    {
        _rig.Bundle("Shared")
            .Write("Shared/Atlas/star.png", ContentRig.Png(4, 4, new Color32(255, 255, 0)))
            .Write("Shared/Atlas/moon.png", ContentRig.Png(2, 2, new Color32(0, 0, 255)))
            .Write("Shared/base.txt", "base")
            .Bundle("UI")
            .Write("UI/Other/x.txt", "parent")
            .Bundle("UI/A").Write(PanelA, Prefab("Shared/Atlas/star.png"))
            .Bundle("UI/B").Write(PanelB, Prefab("Shared/Atlas/moon.png"))
            .Write("Loose/hello.txt", "loose");
    }

    public void Dispose() => _rig.Dispose();

    private static AssetManager Manager => AssetManager.Get();

    private static bool IsOpen(string bundle) => ContentPackages.Find(bundle) != null;

    [Theory]
    [InlineData("UI/A/Panel.prefab", "media/ui/a.bundle")]
    [InlineData("UI/Other/x.txt", "media/ui.bundle")]
    [InlineData("UI/x.txt", "media/ui.bundle")]
    [InlineData("Loose/hello.txt", "")]
    [InlineData("UIX/y.txt", "")]
    [InlineData("", "")]
    [InlineData("ui/a/PANEL.prefab", "media/ui/a.bundle")]
    [InlineData("UI\\A\\Panel.prefab", "media/ui/a.bundle")]
    [InlineData("Shared/Atlas/star.png", "media/shared.bundle")]
    public void A_media_path_maps_to_its_deepest_bundle(string path, string bundle)
    {
        _rig.Build();
        Assert.True(Manager.isInited);
        Assert.Equal(bundle, Manager.GetPackageNameByMediaPath(path));
    }

    [Fact]
    public void Without_a_manifest_every_path_is_a_built_in_resource()
    {
        _rig.Build();
        File.Delete(Path.Combine(_rig.Stream, "Android"));
        // The running world made its manager with the manifest; the next one starts without it.
        Setting.Destroy();
        AssetManager.Destroy();
        Assert.False(Manager.isInited);
        Assert.Equal("", Manager.GetPackageNameByMediaPath(PanelA));
        AssetObj loose = Manager.CreateObject("Loose/hello.txt", typeof(TextAsset), false, false);
        Assert.Equal("loose", ((TextAsset)loose.Obj!).Text);
        Assert.Equal(AssetDesc.ELoadType.Resources, loose.Desc!.m_loadType);
    }

    [Fact]
    public void Two_instances_share_packages_that_close_once_at_the_last_release()
    {
        _rig.Build();
        Assert.True(Manager.isInited);
        Logger.SetModuleEnable("assetDetai", true);
        AssetObj a1 = Manager.CreateObject(PanelA, typeof(Node), false, false);
        AssetObj a2 = Manager.CreateObject(PanelA, typeof(Node), false, false);
        AssetObj b = Manager.CreateObject(PanelB, typeof(Node), false, false);
        Assert.Equal(EAssetLoadState.Done, a1.LoadState);
        Node n1 = a1.sceneObject!, n2 = a2.sceneObject!;
        Assert.NotSame(n1, n2);
        Assert.Equal("Panel", n1.Name);
        Assert.NotSame(a1.Desc, a2.Desc);

        AssetPackage shared = Manager.GetAssetPackage("media/shared.bundle", false)!;
        AssetPackage panelA = Manager.GetAssetPackage("media/ui/a.bundle", false)!;
        Assert.Equal(2, panelA.m_nRefCount);
        Assert.Equal(3, shared.m_nRefCount);
        ContentPackage sharedBundle = shared.m_assetBundle!;

        Manager.DestroyObject(a1);
        Assert.False(n1.IsAlive);
        Assert.True(IsOpen("media/ui/a.bundle"));
        Manager.DestroyObject(a2);
        Assert.False(IsOpen("media/ui/a.bundle"));
        Assert.Equal((0, EAssetLoadState.Invalid), (panelA.m_nRefCount, panelA.LoadState));
        Assert.True(sharedBundle.IsOpen);
        Manager.DestroyObject(b);
        Assert.False(sharedBundle.IsOpen);
        Assert.Equal((0, EAssetLoadState.Invalid), (shared.m_nRefCount, shared.LoadState));
        Assert.Equal(1, _rig.Count("开始加载资源包media/shared.bundle " + new string('>', 26)));
        Assert.Equal(2, _rig.Count("结束加载资源包media/ui/"));
    }

    [Fact]
    public void Pooled_instances_are_parked_reused_and_cleared()
    {
        _rig.Build();
        AssetObj first = Manager.CreateObject(PanelA, typeof(Node), true, false);
        Node node = first.sceneObject!;
        Assert.Equal(AssetObj.EPooledState.OutPool, first.PooledState);

        Manager.DestroyObject(first);
        Assert.Equal(AssetObj.EPooledState.InPool, first.PooledState);
        Assert.Equal(AssetManager.DefaultPoolName, node.Parent!.Name);
        Assert.False(node.ActiveSelf);
        Assert.True(IsOpen("media/ui/a.bundle"));
        int errors = _rig.Count("AssetObj");
        Manager.DestroyObject(first);
        Assert.Equal(errors, _rig.Count("AssetObj"));

        AssetObj again = Manager.CreateObject(PanelA, typeof(Node), true, false);
        Assert.Same(first, again);
        Assert.Same(node, again.sceneObject);
        Assert.Equal(AssetObj.EPooledState.OutPool, again.PooledState);
        Assert.False(node.ActiveSelf);

        // Another path has a pool of its own.
        AssetObj other = Manager.CreateObject(PanelB, typeof(Node), true, false);
        Assert.NotSame(first, other);

        Manager.DestroyObject(again);
        Manager.ClearPool();
        Assert.False(node.IsAlive);
        Assert.Equal((AssetObj.EPooledState.Invalid, EAssetLoadState.Invalid), (again.PooledState, again.LoadState));
        Assert.False(IsOpen("media/ui/a.bundle"));
        Assert.True(IsOpen("media/ui/b.bundle"));
    }

    [Fact]
    public void Taking_and_parking_a_pooled_instance_allocates_nothing_once_warm()
    {
        _rig.Build();
        for (int i = 0; i < 3; i++)
        {
            Manager.DestroyObject(Manager.CreateObject(PanelA, typeof(Node), true, false));
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            AssetObj obj = Manager.CreateObject(PanelA, typeof(Node), true, false);
            obj.sceneObject!.SetActive(true);
            Manager.DestroyObject(obj);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Pool_misuse_is_reported()
    {
        _rig.Build();
        AssetObj plain = Manager.CreateObject("Shared/base.txt", typeof(TextAsset), false, false);
        plain.OnReleaseToPool();
        Assert.Equal(1, _rig.Count("AssetObj不是从池子里创建的，不能回收到池子里"));
        plain.OnDestroyInPool();
        Assert.Equal(1, _rig.Count("AssetObj不在池子中，无法销毁"));

        AssetObj pooled = Manager.CreateObject(PanelA, typeof(Node), true, false);
        EngineObject.Destroy(pooled.sceneObject);
        Manager.DestroyObject(pooled);
        Assert.Equal(1, _rig.Count("资源 UI/A/Panel.prefab 实例已经被销毁，无法回收资源"));
        Assert.Equal(AssetObj.EPooledState.OutPool, pooled.PooledState);
    }

    [Fact]
    public void An_atlas_sprite_is_found_by_file_name_and_a_missing_one_releases_the_atlas()
    {
        _rig.Build();
        AssetObj star = Manager.CreateObject("Shared/Atlas/star.png", typeof(Sprite), false, false);
        Assert.Equal(EAssetLoadState.Done, star.LoadState);
        Sprite sprite = (Sprite)star.Obj!;
        Assert.Equal("star", sprite.Name);
        Assert.Equal("Shared/Atlas/Shared_Atlas.spriteatlas", star.Desc!.Path);
        Assert.Equal("Shared/Atlas/star.png", star.path);
        Manager.DestroyObject(star);
        Assert.False(IsOpen("media/shared.bundle"));

        AssetObj missing = Manager.CreateObject("Shared/Atlas/sun.png", typeof(Sprite), false, false);
        Assert.Equal(EAssetLoadState.Error, missing.LoadState);
        Assert.Null(missing.Obj);
        Assert.Equal(1, _rig.Count("资源[Shared/Atlas/sun.png]加载状态异常[Error]，无法获取该资源!!"));
        Assert.False(IsOpen("media/shared.bundle"));
        Assert.Equal(0, Manager.GetAssetPackage("media/shared.bundle", false)!.m_nRefCount);
    }

    [Fact]
    public void A_missing_asset_or_package_gives_error_and_recovers_once_the_file_appears()
    {
        _rig.Build();
        AssetObj none = Manager.CreateObject("UI/A/none.prefab", typeof(Node), false, false);
        Assert.Equal(EAssetLoadState.Error, none.LoadState);
        Assert.Equal(1, _rig.Count("资源不存在(Assets/Media/UI/A/none.prefab) == null"));
        Assert.False(IsOpen("media/ui/a.bundle"));

        string streamCopy = Path.Combine(_rig.Stream, "media/shared.bundle");
        string saved = Path.Combine(_rig.Root, "shared.saved");
        File.Move(streamCopy, saved);
        AssetObj failed = Manager.CreateObject(PanelA, typeof(Node), false, false);
        Assert.Equal(EAssetLoadState.Error, failed.LoadState);
        // The failure gave every reference back, the dependent's and the dependency's.
        Assert.Equal(0, Manager.GetAssetPackage("media/ui/a.bundle", false)!.m_nRefCount);
        Assert.Equal(EAssetLoadState.Invalid, Manager.GetAssetPackage("media/shared.bundle", false)!.LoadState);
        Assert.False(IsOpen("media/ui/a.bundle"));
        Manager.DestroyObject(failed);

        // The hot update brings the file into the persistent folder.
        Directory.CreateDirectory(Path.Combine(_rig.Persistent, "media"));
        File.Move(saved, Path.Combine(_rig.Persistent, "media/shared.bundle"));
        AssetObj recovered = Manager.CreateObject(PanelA, typeof(Node), false, false);
        Assert.Equal(EAssetLoadState.Done, recovered.LoadState);
        Assert.StartsWith(_rig.Persistent, ContentPackages.Find("media/shared.bundle")!.FilePath);
    }

    [Fact]
    public void The_persistent_copy_wins_and_ReInit_takes_a_new_manifest()
    {
        _rig.Build();
        AssetObj v1 = Manager.CreateObject("Shared/base.txt", typeof(TextAsset), false, false);
        Assert.Equal("base", ((TextAsset)v1.Obj!).Text);
        Manager.DestroyObject(v1);

        _rig.Write("Shared/base.txt", "base v2").Bundle("Extra").Write("Extra/e.txt", "extra");
        _rig.Build(_rig.Persistent);
        AssetObj v2 = Manager.CreateObject("Shared/base.txt", typeof(TextAsset), false, false);
        Assert.Equal("base v2", ((TextAsset)v2.Obj!).Text);
        Manager.DestroyObject(v2);

        Assert.Equal("", Manager.GetPackageNameByMediaPath("Extra/e.txt"));
        Manager.ReInit();
        Assert.True(Manager.isInited);
        Assert.Equal("media/extra.bundle", Manager.GetPackageNameByMediaPath("Extra/e.txt"));
        Assert.Equal("extra", ((TextAsset)Manager.CreateObject("Extra/e.txt", typeof(TextAsset), false, false).Obj!).Text);
        Assert.StartsWith(_rig.Persistent, ContentPackages.Find("Android")!.FilePath);
    }

    [Fact]
    public void ReInit_drops_cached_dependencies_and_open_packages_release_what_they_loaded()
    {
        _rig.Build();
        AssetObj held = Manager.CreateObject(PanelA, typeof(Node), false, false);
        AssetPackage shared = Manager.GetAssetPackage("media/shared.bundle", false)!;
        Assert.Equal(1, shared.m_nRefCount);

        // The new content no longer needs the shared bundle.
        _rig.Write(PanelA, "{\"root\":{\"id\":1}}");
        _rig.Build(_rig.Persistent);
        Manager.ReInit();
        Assert.Null(Manager.GetDependAssetPackages("media/ui/a.bundle"));

        Manager.DestroyObject(held);
        Assert.Equal(0, shared.m_nRefCount);
        Assert.False(IsOpen("media/shared.bundle"));
        Assert.False(IsOpen("media/ui/a.bundle"));
    }

    [Fact]
    public void A_dependency_cycle_is_an_error_not_a_stack_overflow()
    {
        _rig.Build();
        AssetPackage a = Manager.GetAssetPackage("media/ui/a.bundle", false)!;
        AssetPackage s = Manager.GetAssetPackage("media/shared.bundle", false)!;
        Manager.m_dictDependAssetPackages["media/ui/a.bundle"] = [s];
        Manager.m_dictDependAssetPackages["media/shared.bundle"] = [a];
        AssetObj obj = Manager.CreateObject(PanelA, typeof(Node), false, false);
        Assert.Equal(EAssetLoadState.Error, obj.LoadState);
        Assert.True(_rig.Count("的依赖形成了循环") >= 1);
        Assert.Equal((0, 0), (a.m_nRefCount, s.m_nRefCount));
    }

    [Fact]
    public void A_cyclic_manifest_leaves_the_manager_uninitialised()
    {
        _rig.Build();
        Assert.True(Manager.isInited);
        string manifest = "{\"format\":1,\"bundles\":[{\"name\":\"media/a.bundle\",\"dependencies\":[\"media/b.bundle\"]},{\"name\":\"media/b.bundle\",\"dependencies\":[\"media/a.bundle\"]}]}";
        var index = new PackageIndex
        {
            Name = "Android",
            Assets = [new PackageEntry { Name = ContentNames.ManifestAssetName, Type = ContentImporters.Manifest, File = ContentNames.ManifestAssetName }],
        };
        File.WriteAllBytes(Path.Combine(_rig.Persistent, "Android"),
            ContentBuild.PackageWriter.Write(index, new Dictionary<string, byte[]> { [ContentNames.ManifestAssetName] = System.Text.Encoding.UTF8.GetBytes(manifest) }));
        Manager.ReInit();
        Assert.False(Manager.isInited);
        Assert.Contains(_rig.Lines, l => l.Contains("bundle dependency cycle among: media/a.bundle, media/b.bundle"));
        Assert.Equal(1, _rig.Count("资源清单Android无法读取"));
        Assert.Equal("", Manager.GetPackageNameByMediaPath("a/x.txt"));
    }

    [Fact]
    public void LoadAsset_hands_out_references_from_its_descriptor()
    {
        _rig.Build();
        AssetDesc desc = Manager.LoadAsset("Shared/base.txt", typeof(TextAsset), false);
        Assert.Equal(EAssetLoadState.Done, desc.LoadState);
        Assert.Equal(1f, desc.Progress);
        object? text = desc.CreateAssetRef();
        Assert.Same(text, desc.CreateAssetRef());
        desc.DestroyAssetRef();
        Assert.True(IsOpen("media/shared.bundle"));
        desc.DestroyAssetRef();
        Assert.False(IsOpen("media/shared.bundle"));
        Assert.Equal(EAssetLoadState.Invalid, desc.LoadState);
        Assert.Null(desc.CreateAssetRef());
        Assert.Equal(1, _rig.Count("创建资源Shared/base.txt的引用，状态Invalid错误"));
        Assert.Equal(0, _rig.Count("加载资源，资源描述为空！！"));
        new AssetObj().Load(false);
        Assert.Equal(1, _rig.Count("加载资源，资源描述为空！！"));
    }

    [Fact]
    public void RefreshState_notices_an_asset_that_died_with_its_package()
    {
        _rig.Build();
        AssetDesc desc = Manager.LoadAsset("Shared/base.txt", typeof(TextAsset), false);
        desc.RefreshState();
        Assert.Equal(EAssetLoadState.Done, desc.LoadState);
        ContentPackages.Find("media/shared.bundle")!.Unload(true);
        desc.RefreshState();
        Assert.Equal(EAssetLoadState.Invalid, desc.LoadState);
    }

    [Fact]
    public void Development_mode_reads_the_source_folder()
    {
        _rig.Write("Main/Table/T.tsv", "ID:int\tv:int\n4\t44\n").Build();
        Utility.Develop = true;
        AssetManager.DevelopMediaFolder = _rig.Media;
        Setting.Destroy();
        AssetManager.Destroy();
        Assert.False(Manager.isInited);
        Assert.Null(Manager.m_objAssetUpdate);

        AssetObj panel = Manager.CreateObject(PanelA, typeof(Node), false, false);
        Assert.Equal("Panel", panel.sceneObject!.Name);
        Assert.Equal(AssetDesc.ELoadType.Resources, panel.Desc!.m_loadType);
        Assert.Equal("moon", ((Sprite)Manager.CreateObject("Shared/Atlas/moon.png", typeof(Sprite), false, false).Obj!).Name);
        Assert.Equal(44, BaseTable.Load("Main/Table/T.asset")!.GetIntValue(4, "v"));
        Assert.Empty(ContentPackages.Open);
    }
}
