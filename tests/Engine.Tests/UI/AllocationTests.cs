using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Text;
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Steady-state UI frames must not allocate: counted bytes, not timings.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class AllocationTests : IDisposable
{
    private readonly Font _font = TestFonts.LatinThenCjk();

    public void Dispose() => _font.Dispose();

    [Fact]
    public void Frames_with_nothing_dirty_and_with_label_text_changes_allocate_nothing()
    {
        var rig = new UiRig(400, 800);
        rig.Recording.CopyLists = false;
        new Node("EventSystem").AddComponent<UiInput>();
        var tex = UiRig.Solid(Color32.White);
        var labels = new List<Label>();
        for (int w = 0; w < 5; w++)
        {
            var window = UiRig.Panel("w" + w, rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(100, 100 + w * 120), new(180, 100));
            window.AddComponent<Image>();
            window.AddComponent<CanvasGroup>().Alpha = 0.8f;
            var list = UiRig.Panel("list", window, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            list.AddComponent<VerticalLayoutGroup>();
            list.AddComponent<RectMask2D>();
            for (int i = 0; i < 4; i++)
            {
                rig.AddImage("icon" + i, window, new(i * 20, 0), new(i * 20 + 16, 16), tex);
                var l = UiRig.Panel("label" + i, list, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 20)).AddComponent<Label>();
                l.Font = _font;
                l.Text = "label " + i;
                labels.Add(l);
            }
        }
        string[] texts = ["12345", "54321"];
        void ChangeTexts(int k)
        {
            foreach (var l in labels)
            {
                l.Text = texts[k & 1];
            }
        }
        for (int i = 0; i < 4; i++)
        {
            ChangeTexts(i);
            rig.Frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            rig.Frame();
        }

        long idle = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            ChangeTexts(i);
            rig.Frame();
        }
        long changing = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(rig.Ui.LastBatchCount > 0);
        Assert.Equal(0, idle);
        Assert.Equal(0, changing);
    }
}
