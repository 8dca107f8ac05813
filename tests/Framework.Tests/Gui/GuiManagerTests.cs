using Engine.Device;
using Engine.Render;
using Engine.UI;
using Xunit;

namespace cs.Tests;

/// <summary>Scenes, layers and open orders across scenes, sub-windows, path look-ups and refused templates.</summary>
[Collection(EngineCollection.Name)]
public sealed class GuiManagerTests : IDisposable
{
    private readonly GuiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static Texture Solid(byte r, byte g, byte b) => Texture.FromPixels(2, 2, Enumerable.Repeat(new Color32(r, g, b), 4).ToArray());

    /// <summary>The textures of the last frame's batches that are among <paramref name="of"/>, in draw order.</summary>
    private List<Texture> DrawOrder(params Texture[] of)
    {
        _rig.Frame();
        var order = new List<Texture>();
        foreach (RecordingBackend.RecordedBatch batch in _rig.Recording.Batches)
        {
            if (of.Contains(batch.Texture) && (order.Count == 0 || !ReferenceEquals(order[^1], batch.Texture)))
            {
                order.Add(batch.Texture);
            }
        }
        return order;
    }

    private static GuiObject ShowWith(GuiScene scene, string name, Texture texture)
    {
        GuiObject window = scene.LoadGuiObject(name, GuiRig.Plain)!;
        ((GuiImage)window.GetControl(1)!).NativeImage!.Sprite = Sprite.Create(texture);
        window.Show(false, null);
        return window;
    }

    [Fact]
    public void Scenes_AreCreatedOnce_AndWindowsLoadOncePerName()
    {
        GuiScene scene = _rig.Gui.CreateGuiScene("main");
        Assert.Same(scene, _rig.Gui.CreateGuiScene("main"));
        Assert.Same(scene, _rig.Gui.GetGuiScene("main"));
        Assert.Null(_rig.Gui.GetGuiScene("Main"));

        GuiObject first = scene.LoadGuiObject("win", GuiRig.Win)!;
        Assert.Same(first, scene.LoadGuiObject("win", GuiRig.Plain));
        GuiObject second = scene.LoadGuiObject("win2", GuiRig.Win)!;

        Assert.Equal(2, scene.GuiInfos.Count);
        Assert.Equal(EGuiObjectType.UI, second.GuiObjectType);
        Assert.Same(_rig.Gui.UIRoot, first.Node.Parent);
        Assert.Equal("win2", second.Node.Name);
        Assert.IsType<GuiButton>(_rig.Gui.GetControlPath("win/Btn"));
        Assert.NotNull(_rig.Gui.GetRectTransformByPath("win2/Label"));
        Assert.Null(_rig.Gui.GetControlPath("win/Nope"));

        scene.UnloadGuiObject("win");
        _rig.Frame();
        Assert.False(first.IsAlive);
        Assert.Null(scene.FindGuiObject("win"));
        _rig.Gui.DestroyGuiScene("main");
        Assert.Null(_rig.Gui.GetGuiScene("main"));
        Assert.False(second.IsAlive);
    }

    [Theory]
    [InlineData("UI/Missing.prefab", "加载UI:UI/Missing.prefab失败，模板不存在")]
    [InlineData(GuiRig.NoWindow, "加载UI:UI/NoWindow.prefab失败，模板根节点没有GuiObject")]
    public void ATemplateThatIsMissingOrHasNoWindow_IsRefusedWithALog(string path, string message)
    {
        GuiScene scene = _rig.Gui.CreateGuiScene("main");
        GuiControl slot = scene.LoadGuiObject("win", GuiRig.Win)!.GetControl(3)!;
        int roots = _rig.Content.Host!.World.RootCount;

        Assert.Null(scene.LoadGuiObject("bad", path));
        Assert.Null(slot.CreateSubGui(path, "bad", false));
        _rig.Frame();

        Assert.Single(scene.GuiInfos);
        Assert.Equal(2, _rig.Content.Count(message));
        // The refused instance went back to the asset manager: nothing is left in the world.
        Assert.Equal(roots, _rig.Content.Host!.World.RootCount);
        Assert.Null(_rig.Gui.UIRoot!.Find("Loose"));
    }

    [Fact]
    public void SortingOrder_IsLayerTimes1000PlusOpenOrder_AndDrawsInThatOrder()
    {
        Texture red = Solid(255, 0, 0), green = Solid(0, 255, 0), blue = Solid(0, 0, 255);
        GuiScene first = _rig.Gui.CreateGuiScene("first");
        GuiScene second = _rig.Gui.CreateGuiScene("second");
        GuiObject a = ShowWith(first, "a", red);
        GuiObject b = ShowWith(second, "b", green);
        GuiObject c = ShowWith(first, "c", blue);

        a.MoveToFront();
        b.MoveToFront();
        c.MoveToFront();

        Assert.Equal([2, 4, 6], new[] { a.OpenOrder, b.OpenOrder, c.OpenOrder });
        Assert.Equal([3002, 3004, 3006], new[] { a.sortingOrder, b.sortingOrder, c.sortingOrder });
        Assert.Equal([red, green, blue], DrawOrder(red, green, blue));

        a.MoveToFront();
        Assert.Equal(8, a.OpenOrder);
        Assert.Equal([green, blue, red], DrawOrder(red, green, blue));

        // Every window of a higher layer draws above the lower layer.
        b.SetOpenLayer(EGuiLayer.High);
        Assert.Equal(4004, b.sortingOrder);
        Assert.Equal([blue, red, green], DrawOrder(red, green, blue));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(1000, false)]
    [InlineData(999, true)]
    [InlineData(1, true)]
    public void SetOpenOrder_AcceptsOneTo999(int order, bool accepted)
    {
        GuiObject window = _rig.Gui.CreateGuiScene("main").LoadGuiObject("w", GuiRig.Plain)!;
        window.SetOpenOrder(5);
        window.SetOpenLayer(EGuiLayer.Debug);

        window.SetOpenOrder(order);

        Assert.Equal(accepted ? order : 5, window.OpenOrder);
        Assert.Equal(7000 + (accepted ? order : 5), window.sortingOrder);
        Assert.Equal(!accepted, _rig.Logged("设置UI打开顺序，错误！顺序：" + order));
    }

    [Fact]
    public void MaxOrder_CountsShownWindowsOfTheLayerOnly()
    {
        GuiScene first = _rig.Gui.CreateGuiScene("first");
        GuiScene second = _rig.Gui.CreateGuiScene("second");
        Assert.Equal(0, _rig.Gui.GetMaxOrderInLayer(EGuiLayer.Middle));
        GuiObject a = ShowWith(first, "a", Solid(1, 1, 1));
        GuiObject b = ShowWith(second, "b", Solid(2, 2, 2));
        GuiObject closed = first.LoadGuiObject("closed", GuiRig.Plain)!;
        a.SetOpenOrder(3);
        b.SetOpenOrder(5);
        closed.SetOpenOrder(40);

        Assert.Equal(5, _rig.Gui.GetMaxOrderInLayer(EGuiLayer.Middle));
        Assert.Equal(0, _rig.Gui.GetMaxOrderInLayer(EGuiLayer.Top));
        closed.MoveToFront();
        Assert.Equal(7, closed.OpenOrder);
    }

    [Fact]
    public void Renumbering_PacksTheLayer_KeepingWhichWindowIsOnTop()
    {
        Texture red = Solid(255, 0, 0), green = Solid(0, 255, 0), blue = Solid(0, 0, 255);
        GuiScene first = _rig.Gui.CreateGuiScene("first");
        GuiScene second = _rig.Gui.CreateGuiScene("second");
        GuiObject a = ShowWith(first, "a", red);
        GuiObject b = ShowWith(first, "b", green);
        GuiObject c = ShowWith(second, "c", blue);
        GuiObject closed = second.LoadGuiObject("closed", GuiRig.Plain)!;
        a.SetOpenOrder(998);
        b.SetOpenOrder(2);
        c.SetOpenOrder(4);
        closed.SetOpenOrder(500);
        Assert.Equal([green, blue, red], DrawOrder(red, green, blue));

        b.MoveToFront();

        // Packed from 1 in stacking order (c 2, a 3), then b two above the new maximum; a stays above c.
        Assert.Equal([3, 5, 2], new[] { a.OpenOrder, b.OpenOrder, c.OpenOrder });
        Assert.Equal(500, closed.OpenOrder);
        Assert.Equal([blue, red, green], DrawOrder(red, green, blue));
    }

    [Fact]
    public void SceneRenumbering_GivesLoadOrder()
    {
        GuiScene scene = _rig.Gui.CreateGuiScene("main");
        GuiObject a = ShowWith(scene, "a", Solid(1, 1, 1));
        GuiObject b = ShowWith(scene, "b", Solid(2, 2, 2));
        a.SetOpenOrder(9);
        b.SetOpenOrder(3);
        int next = 1;

        scene.ResetOrderInLayer(EGuiLayer.Middle, ref next);

        Assert.Equal([1, 2], new[] { a.OpenOrder, b.OpenOrder });
        Assert.Equal(3, next);
    }

    [Fact]
    public void ClosedWindowsAreNotTicked_FadingOutOnesAre_AndUnloadMidFadeLeavesNoName()
    {
        GuiScene scene = _rig.Gui.CreateGuiScene("main");
        GuiObject closing = scene.LoadGuiObject("closing", GuiRig.Win)!;
        GuiObject opening = scene.LoadGuiObject("opening", GuiRig.Win)!;
        closing.Show(false, null);
        closing.Hide(true, null);
        opening.Show(true, null);
        Assert.Equal(["closing", "opening"], scene.FadeInOrOutGuiObjects);

        scene.UnloadGuiObject("opening");
        Assert.Equal(["closing"], scene.FadeInOrOutGuiObjects);
        Assert.False(_rig.Gui.FadeInOrOutGuiObjectListIsEmpty());
        _rig.Frames(45);

        Assert.Equal(EGuiState.Closed, closing.State);
        Assert.True(_rig.Gui.FadeInOrOutGuiObjectListIsEmpty());
    }

    [Fact]
    public void ClearingAScene_MidFade_EmptiesItsFadeList()
    {
        GuiScene scene = _rig.Gui.CreateGuiScene("main");
        scene.LoadGuiObject("w", GuiRig.Win)!.Show(true, null);
        Assert.False(_rig.Gui.FadeInOrOutGuiObjectListIsEmpty());

        scene.Clear();

        Assert.True(_rig.Gui.FadeInOrOutGuiObjectListIsEmpty());
        Assert.Empty(scene.GuiInfos);
    }

    [Fact]
    public void SceneCallbacks_InitAndTick_AndTheirSettersDisposeWhatTheyReplace()
    {
        GuiScene scene = _rig.Gui.CreateGuiScene("main");
        scene.Init();
        var first = _rig.Mark("init1");
        scene.SetInitCallback(first);
        scene.SetInitCallback(_rig.Mark("init2"));
        scene.Init();
        scene.onTick = _rig.Lua.DoString<LuaBridge.LuaFunction>("return function(dt) calls[#calls + 1] = 'tick' end");

        _rig.Frame();

        Assert.False(first.IsAlive);
        Assert.StartsWith("init2,tick", _rig.Calls(), StringComparison.Ordinal);
    }

    [Fact]
    public void SubWindows_AreKeyedByNameOrPath_AndFollowTheirControlsOrder()
    {
        GuiObject win = _rig.Gui.CreateGuiScene("main").LoadGuiObject("win", GuiRig.Win)!;
        win.Show(false, null);
        win.SetOpenOrder(10);
        GuiControl slot = win.GetControl(3)!;
        Assert.Equal(3011, slot.GetSortingOrder());

        GuiObject byPath = slot.CreateSubGui(GuiRig.Sub, "", true)!;
        Assert.Same(byPath, slot.CreateSubGui(GuiRig.Sub, null, false));
        GuiObject named = slot.CreateSubGui(GuiRig.Sub, "second", false)!;

        Assert.Equal(EGuiObjectType.Node, byPath.GuiObjectType);
        Assert.Equal(EGuiState.Closed, byPath.State);
        Assert.Same(slot.Node, byPath.Node.Parent);
        Assert.Equal("second", named.Node.Name);
        Assert.Equal(3011, byPath.sortingOrder);
        Assert.Equal(0, named.sortingOrder); // no canvas of its own
        Assert.Equal(3011, named.GetControl(9)!.GetSortingOrder());

        // A new window order reaches the sub-windows as it is (the offset is the control's own canvas's).
        win.SetOpenOrder(20);
        Assert.Equal(3020, byPath.sortingOrder);

        // Moving to another control re-parents it and takes that control's order.
        GuiControl inner = win.GetControl(5)!;
        slot.ChangeSubGuiParent("second", inner);
        Assert.Same(inner.Node, named.Node.Parent);
        Assert.Equal(3020, named.GetControl(9)!.GetSortingOrder());

        // A control that already holds a sub-window of that name refuses another.
        GuiObject again = slot.CreateSubGui(GuiRig.Sub, "second", false)!;
        slot.ChangeSubGuiParent("second", inner);
        Assert.True(_rig.Logged("已有子界面:second"));
        Assert.Same(slot.Node, again.Node.Parent);
        Assert.Same(again, slot.CreateSubGui(GuiRig.Sub, "second", false));

        slot.DestroySubGui(GuiRig.Sub);
        slot.DestroySubGui("never");
        _rig.Frame();
        Assert.False(byPath.IsAlive);
        Assert.True(named.IsAlive);
    }

    [Fact]
    public void DisplayCutout_IsAskedThroughTheDeviceBridge()
    {
        Assert.False(_rig.Gui.isDisplayCutout);
        GuiManager.Destroy();
        DeviceBridge.Unregister(PluginBridge.UtilityClassName);
        try
        {
            Assert.False(GuiManager.Get().isDisplayCutout);
            Assert.True(_rig.Logged("CreateAndroidJavaClass " + PluginBridge.UtilityClassName + " error!"));

            GuiManager.Destroy();
            DeviceBridge.Register(new BridgeClass(PluginBridge.UtilityClassName).Static("IsDisplayCutout", _ => true));
            Assert.True(GuiManager.Get().isDisplayCutout);
        }
        finally
        {
            PluginBridge.RegisterDesktop();
        }
    }

    [Fact]
    public void UICorners_AreTheRootsWorldCorners_AndTheUiCameraTakesTheWorldsViewport()
    {
        Vector3Equal(_rig.Gui.UIRoot!.GetComponent<RectTransform>()!.Rect.Width, _rig.Gui.UICorners[2].X - _rig.Gui.UICorners[0].X,
            _rig.Gui.UIRoot!.LossyScale.X);
        Engine.Render.Rect viewport = _rig.Gui.uiCamera!.Viewport;
        GameWorld world = GameWorld.Get()!;
        Assert.Equal(world.cameraViewportX, viewport.X);
        Assert.Equal(world.cameraViewportW, viewport.Width);
        Assert.True(world.cameraViewportW < 1f, "720 × 1280 is wider than the design and letterboxed");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(1000, 1000)]
    public void A_resized_screen_moves_the_ui_camera_and_rescales_the_root_canvas_in_the_same_frame(int width, int height)
    {
        _rig.Content.Host!.SetScreenSize(width, height);
        _rig.Frame();

        (float x, float w) = GameWorld.Letterbox(width, height);
        Engine.Render.Rect viewport = _rig.Gui.uiCamera!.Viewport;
        Assert.Equal((x, w), (viewport.X, viewport.Width));
        Canvas canvas = _rig.Gui.UIRoot!.GetComponent<Canvas>()!;
        // The canvas covers the letterboxed column exactly, and its scale matches the height to the 1366 design.
        int columnLeft = (int)MathF.Round(x * width), columnWidth = (int)MathF.Round(w * width);
        Assert.Equal(new RectInt(columnLeft, 0, columnWidth, height), canvas.PixelRect);
        Assert.Equal(height / 1366f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void TheTick_OfOpenWindowsAndABackwardEffect_AllocatesNothing()
    {
        GuiScene scene = _rig.Gui.CreateGuiScene("main");
        for (int i = 0; i < 5; i++)
        {
            scene.LoadGuiObject("w" + i, GuiRig.Win)!.Show(false, null);
        }
        GuiObject win = scene.FindGuiObject("w0")!;
        win.PlaybackEffect("grow", null);
        _rig.Gui.Tick(0.001f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _rig.Gui.Tick(0.001f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(win.Node.LocalScale.Y, 2.5f, 2.99f); // 0.9 s into an eased 1 → 3
    }

    [Theory]
    [InlineData("Desktop", false, -40f, 20f)]
    [InlineData("Other", false, 0f, 0f)]
    [InlineData("Other", true, -60f, 30f)]
    public void AdaptingWindows_TakeTheirDevicesSafeArea_Once(string model, bool cutout, float top, float bottom)
    {
        string before = DeviceInfo.Model;
        DeviceInfo.Model = model;
        try
        {
            if (cutout)
            {
                GuiManager.Destroy();
                DeviceBridge.Register(new BridgeClass(PluginBridge.UtilityClassName).Static("IsDisplayCutout", _ => true));
            }
            GuiScene scene = _rig.Gui.CreateGuiScene("main");
            RectTransform plain = scene.LoadGuiObject("plain", GuiRig.Plain)!.rectTransform!;
            GuiObject adapting = scene.LoadGuiObject("adapting", GuiRig.Adapting)!;

            adapting.Adapt(false);

            RectTransform rect = adapting.rectTransform!;
            Assert.Equal(plain.OffsetMax.Y + top, rect.OffsetMax.Y, 3);
            Assert.Equal(plain.OffsetMin.Y + bottom, rect.OffsetMin.Y, 3);
            Assert.Equal(plain.OffsetMin.X, rect.OffsetMin.X);
        }
        finally
        {
            DeviceInfo.Model = before;
            PluginBridge.RegisterDesktop();
        }
    }

    private static void Vector3Equal(float width, float cornersSpan, float scale) => Assert.Equal(width * scale, cornersSpan, 2);
}
