using System.Globalization;
using System.Numerics;
using Engine.Device;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace cs.Tests.Device;

/// <summary>The scene and UI look-ups of the utility class over a real window tree, and the share pictures.</summary>
[Collection(EngineCollection.Name)]
public sealed class LookupHelperTests : IDisposable
{
    private readonly GuiRig _rig = new();
    private readonly GuiObject _win;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public LookupHelperTests()
    {
        _win = _rig.Gui.CreateGuiScene("main").LoadGuiObject("win", GuiRig.Win)!;
        _win.Show(false, null);
        _rig.Frame();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _rig.Dispose();
    }

    [Fact]
    public void The_owning_control_and_window_are_found_from_the_node_up()
    {
        Node button = _win.Node.Find("Btn")!;
        var deep = new Node("Deep", new Node("Middle", button));
        GuiControl control = Assert.IsType<GuiButton>(Utility.FindGuiCtrlOwner(button));
        Assert.Same(control, Utility.FindGuiCtrlOwner(deep));
        Assert.Null(Utility.FindGuiCtrlOwner(_win.Node));
        Assert.Null(Utility.FindGuiCtrlOwner(null));

        Assert.Same(_win, Utility.FindGuiObjectOwner(deep, EGuiObjectType.UI));
        Assert.Same(_win, Utility.FindGuiObjectOwner(_win.Node, EGuiObjectType.UI));
        // A window of another type around the node does not count.
        Assert.Null(Utility.FindGuiObjectOwner(deep, EGuiObjectType.SceneUI));

        Assert.Same(button.GetComponent<Image>(), Utility.FindComponentOwner(deep, typeof(Image)));
        Assert.Same(_win.Node.GetComponent<CanvasGroup>(), Utility.FindComponentOwner<CanvasGroup>(deep));
        Assert.Same(_win, Utility.FindComponentOwner(deep, typeof(GuiObject)));
        Assert.Null(Utility.FindComponentOwner(deep, typeof(Camera)));
        Assert.Null(Utility.FindComponentOwner(deep, null));
    }

    [Fact]
    public void A_sub_window_is_its_nodes_owner_of_its_own_type_only()
    {
        GuiControl slot = _win.GetControl(3)!;
        GuiObject sub = slot.CreateSubGui(GuiRig.Sub, "sub", false)!;
        Node part = sub.Node.Find("Part")!;
        Assert.Same(sub, Utility.FindGuiObjectOwner(part, EGuiObjectType.Node));
        Assert.Same(_win, Utility.FindGuiObjectOwner(part, EGuiObjectType.UI));
        Assert.Same(sub.GetControl(9), Utility.FindGuiCtrlOwner(part));
        Assert.Same(slot, Utility.FindGuiCtrlOwner(sub.Node));
    }

    [Fact]
    public void The_parent_search_passes_over_inactive_nodes_unless_asked_not_to()
    {
        Node nested = _win.Node.Find("Nested")!;
        Assert.False(nested.ActiveSelf);
        GuiControl inner = nested.Find("Inner")!.GetComponent<GuiControl>()!;
        Assert.Same(_win, Utility.GetCompoentInParentEx<GuiObject>(inner, false));
        Assert.Same(nested.GetComponent<GuiObject>(), Utility.GetCompoentInParentEx<GuiObject>(inner, true));
        Assert.Null(Utility.GetCompoentInParentEx<GuiObject>(null, true));
    }

    [Fact]
    public void Components_are_found_on_the_object_or_at_a_path_below_it()
    {
        Assert.Same(_win, Utility.FindCompoent<GuiObject>(_win.Node, ""));
        Assert.IsType<GuiButton>(Utility.FindCompoent<GuiControl>(_win.Node, "Btn"));
        Assert.Null(Utility.FindCompoent<GuiControl>(_win.Node, "Nope"));
        Assert.Null(Utility.FindCompoent<Camera>(_win.Node, "Btn"));
        Assert.Null(Utility.FindCompoent<GuiObject>(null, ""));
    }

    [Theory]
    [InlineData(0f, 1f, 30f, -20f)]
    [InlineData(30f, 2f, 30f, -20f)]
    [InlineData(-75f, 0.5f, -80f, 45f)]
    [InlineData(180f, 3f, 0f, 0f)]
    public void A_screen_point_lands_on_the_controls_local_point_however_it_is_turned_and_scaled(float degrees, float scale, float x, float y)
    {
        GuiControl button = _win.GetControl(1)!;
        button.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        button.Node.LocalScale = new Vector3(scale, scale, 1);
        _rig.Frame();
        Camera camera = _rig.Gui.uiCamera!;
        Vector3 screen = camera.WorldToScreenPoint(button.Node.TransformPoint(new Vector3(x, y, 0)));

        Vector2 local = Utility.ScreenPointToLocalPointInRectangleForInput(button, screen.X, screen.Y);
        Assert.Equal(x, local.X, 1);
        Assert.Equal(y, local.Y, 1);

        // The pointer form reads where the pointer is.
        _rig.Content.Host!.Platform.MousePosition = new Vector2(screen.X, screen.Y);
        _rig.Frame();
        local = Utility.ScreenPointToLocalPointInRectangleForInput(button);
        Assert.Equal(x, local.X, 1);
        Assert.Equal(y, local.Y, 1);
    }

    [Fact]
    public void A_point_that_cannot_be_converted_gives_zero()
    {
        GuiControl button = _win.GetControl(1)!;
        Assert.Equal(Vector2.Zero, Utility.ScreenPointToLocalPointInRectangleForInput(null, 5, 5));
        // Seen edge-on, the control's plane has no point under the screen point.
        button.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _rig.Frame();
        Assert.Equal(Vector2.Zero, Utility.ScreenPointToLocalPointInRectangleForInput(button, 300, 600));
    }

    [Fact]
    public void Positions_are_set_and_converted_from_scripts()
    {
        var parent = new Node("P") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2) };
        var child = new Node("C", parent);
        var marker = new Node("M") { LocalPosition = new Vector3(7, 8, 9) };
        Utility.SetTransFormPosWitnXYZ(child, 1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), child.Position);
        Utility.SetTransLocalPositionFormPosWitnXYZ(child, 1, 2, 3);
        Assert.Equal(new Vector3(12, 4, 6), child.Position);
        Utility.SetTransLocalPositionFormPosWitnXZ(child, marker, 5);
        Assert.Equal(new Vector3(7, 5, 9), child.LocalPosition);
        Utility.SetTransPositionFormPosWitnXZ(child, marker, 5);
        Assert.Equal(new Vector3(7, 5, 9), child.Position);
        Utility.SetTransFormPosWitnXYZ(null, 1, 2, 3);
        Utility.SetTransPositionFormPosWitnXZ(child, null, 1);
        Assert.Equal(new Vector3(7, 5, 9), child.Position);

        _rig.Lua.Binder.Bind(typeof(Node), "Engine.Node");
        _rig.Lua.SetGlobal("parent", parent);
        Assert.Equal("12.0 4.0 6.0|0.0 0.0 0.0", _rig.Lua.DoString<string>("""
            local x, y, z = cs.Utility.GetTransformPointByXYZ(parent, 1, 2, 3)
            local a, b, c = cs.Utility.GetTransformPointByXYZ(nil, 1, 2, 3)
            return string.format('%.1f %.1f %.1f|%.1f %.1f %.1f', x, y, z, a, b, c)
            """));
    }

    private string WriteVersion(string main, string sub)
    {
        File.WriteAllText(Path.Combine(AppFolders.PersistentData, "streamVersion.txt"), main + "\n" + sub + "\n");
        return AppFolders.PersistentData.Replace('\\', '/');
    }

    [Fact]
    public void A_share_picture_is_written_once_per_version_from_the_picture_asset()
    {
        string persistent = WriteVersion("1", "3");
        string path = Utility.GetSharePngFullPath("UI/Icons/a.png");
        Assert.Equal(persistent + "/Media/UI/Icons/a_1.3.png", path);
        Color32[] pixels = PngCodec.Decode(File.ReadAllBytes(path), out int w, out int h);
        Assert.Equal((4, 4), (w, h));
        Assert.All(pixels, p => Assert.Equal(new Color32(255, 0, 0), p));

        // Written once: a later call finds the file and leaves it alone.
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal(path, Utility.GetSharePngFullPath("UI/Icons/a.png"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));

        // The publisher's form names it with the version as one number.
        Assert.Equal("4", QzPelnorGame.GetVesionData());
        Assert.Equal(persistent + "/Media/UI/Icons/b_4.png", QzPelnorGame.GetSharePngFullPath("UI/Icons/b.png"));
        Assert.True(File.Exists(persistent + "/Media/UI/Icons/b_4.png"));
    }

    [Theory]
    [InlineData("UI/Icons/missing.png", "图片资源未加载完成")]
    [InlineData("", "图片资源未加载完成")]
    [InlineData("../../outside.png", "分享图片路径非法")]
    [InlineData("/etc/passwd.png", "分享图片路径非法")]
    public void A_picture_that_does_not_load_or_leaves_the_folder_gives_default(string picture, string logged)
    {
        WriteVersion("2", "0");
        Assert.Equal("default", Utility.GetSharePngFullPath(picture));
        Assert.Equal("default", QzPelnorGame.GetSharePngFullPath(picture));
        Assert.True(_rig.Logged(logged));
        Assert.False(File.Exists(Path.Combine(AppFolders.PersistentData, "..", "outside_2.0.png")));
    }
}
