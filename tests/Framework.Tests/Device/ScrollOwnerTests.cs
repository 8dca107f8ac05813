using Xunit;

namespace cs.Tests.Device;

/// <summary>The scroll view that owns a node, over a real window with a recycling grid.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScrollOwnerTests : IDisposable
{
    private readonly GuiRig _rig = new(ListTemplates.Write);
    private readonly GuiObject _win;

    public ScrollOwnerTests()
    {
        Logger.RegisterModule("common", true, ELogColor.White);
        _win = _rig.Gui.CreateGuiScene("main").LoadGuiObject("lists", ListTemplates.Lists)!;
        _win.Show(false, null);
        _rig.Frame();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_scroll_view_owns_its_own_node_and_everything_in_its_elements()
    {
        GuiScrollView view = _win.GetControl(1)!.ToScrollView()!;
        view.SetCount(20);
        _rig.Frame();

        Assert.Same(view, Utility.FindGuiScrollOwner(view.Node));
        Assert.Same(view, Utility.FindGuiScrollOwner(view.Node.Find("Scroll/Content")));
        Engine.Scene.Node content = view.Node.Find("Scroll/Content")!;
        Engine.Scene.Node element = Enumerable.Range(0, content.ChildCount).Select(content.GetChild).First(n => n.ActiveInHierarchy);
        Engine.Scene.Node label = element.Find("Label")!;
        Assert.Same(view, Utility.FindGuiScrollOwner(label));
        // The element's own label is the nearest control; the element is a window of its own.
        Assert.IsType<GuiLabel>(Utility.FindGuiCtrlOwner(label));
        Assert.Same(element.GetComponent<GuiObject>(), Utility.FindGuiObjectOwner(label, element.GetComponent<GuiObject>()!.GuiObjectType));

        Assert.Null(Utility.FindGuiScrollOwner(_win.Node.Find("Tabs")));
        Assert.Null(Utility.FindGuiScrollOwner(_win.Node));
        Assert.Null(Utility.FindGuiScrollOwner(null));
    }
}
