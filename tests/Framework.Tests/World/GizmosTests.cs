using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Xunit;

namespace cs.Tests;

/// <summary>The shapes scripts outline, read back from what the recording backend was given.</summary>
[Collection(EngineCollection.Name)]
public sealed class GizmosTests : IDisposable
{
    private readonly WorldRig _rig = new(develop: true);
    private readonly RecordingBackend _recording = new();

    public GizmosTests()
    {
        _rig.Start<GameWorld>(400, 800, _recording);
        var camera = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>().OrthographicSize = 20;
        DebugView.Enabled = true;
    }

    public void Dispose()
    {
        DebugView.Enabled = false;
        GizmosMgr.Destroy();
        _rig.Dispose();
    }

    /// <summary>The lines of the last frame, each as (from, to) from the middle of its quad's ends.</summary>
    private List<(Vector3 From, Vector3 To)> Lines()
    {
        _rig.RunFrame();
        var lines = new List<(Vector3, Vector3)>();
        foreach (RecordingBackend.RecordedBatch batch in _recording.Batches.Where(b => ReferenceEquals(b.Material, Gizmos.Material)))
        {
            for (int q = 0; q < batch.IndexCount / 6; q++)
            {
                int v = _recording.Indices[batch.FirstIndex + q * 6];
                Vector3 P(int i) => _recording.Vertices[v + i].Position;
                lines.Add(((P(0) + P(1)) / 2, (P(2) + P(3)) / 2));
            }
        }
        return lines;
    }

    private static Vector3Int V(int x, int y) => new(x, y, 0);

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Ids_count_from_zero_and_a_removed_id_is_removed_once()
    {
        GizmosMgr gizmos = GizmosMgr.Get();
        var a = new GizmosRectData();
        var b = new GizmosSectorData();
        var c = new GizmosRectData();
        gizmos.AddGizmosData(a);
        gizmos.AddGizmosData(b);
        gizmos.AddGizmosData(c);
        Assert.Equal((0, 1, 2), (a.id, b.id, c.id));
        gizmos.RemoveGizmosData(1);
        gizmos.RemoveGizmosData(1);
        gizmos.RemoveGizmosData(7);
        Assert.Equal([a, c], gizmos.m_gizmosDataList);
        gizmos.AddGizmosData(b);
        Assert.Equal(3, b.id);
        gizmos.AddGizmosData(null);
        Assert.Equal(3, gizmos.m_gizmosDataList.Count);
    }

    [Fact]
    public void A_rectangle_is_three_loops_fixed_where_its_parent_was()
    {
        var parent = new Node("Parent") { LocalPosition = new Vector3(2, 1, 0), LocalScale = new Vector3(2, 2, 1) };
        var rect = new GizmosRectData();
        rect.SetData(parent, V(0, 0), V(1000, 0), V(1000, 500), V(0, 500));
        GizmosMgr.Get().AddGizmosData(rect);
        parent.LocalPosition = new Vector3(50, 50, 0);

        List<(Vector3 From, Vector3 To)> lines = Lines();
        Assert.Equal(12, lines.Count);
        // The corners through the parent as it was: (2, 1) to (4, 2).
        Near(new Vector3(2, 1, 0), lines[0].From);
        Near(new Vector3(4, 1, 0), lines[0].To);
        Near(new Vector3(4, 2, 0), lines[1].To);
        Near(new Vector3(2, 2, 0), lines[2].To);
        Near(new Vector3(2, 1, 0), lines[3].To);
        // The copies are pushed out at each corner by 0.01 and 0.02 units of the parent, scaled with it.
        Near(new Vector3(2 - 0.02f, 1 - 0.02f, 0), lines[4].From);
        Near(new Vector3(4 + 0.02f, 2 + 0.02f, 0), lines[5].To);
        Near(new Vector3(2 - 0.04f, 1 - 0.04f, 0), lines[8].From);
        Near(new Vector3(2 - 0.04f, 2 + 0.04f, 0), lines[10].To);
    }

    [Fact]
    public void A_full_circle_has_no_radii_and_follows_its_parent()
    {
        var parent = new Node("Caster") { LocalPosition = new Vector3(1, 0, 0) };
        var sector = new GizmosSectorData();
        sector.SetData(parent, V(0, 0), 2f, 0f, 360f);
        GizmosMgr.Get().AddGizmosData(sector);
        List<(Vector3 From, Vector3 To)> lines = Lines();
        Assert.Equal(32, lines.Count);
        Near(new Vector3(3, 0, 0), lines[0].From);
        Near(new Vector3(3, 0, 0), lines[^1].To);

        parent.LocalPosition = new Vector3(-4, 3, 0);
        lines = Lines();
        Near(new Vector3(-2, 3, 0), lines[0].From);
        Assert.All(lines, l => Assert.Equal(2f, Vector3.Distance(l.From, new Vector3(-4, 3, 0)), 3));
    }

    [Fact]
    public void A_fan_has_its_two_radii_then_its_arc()
    {
        var sector = new GizmosSectorData();
        sector.SetData(null, V(1000, 0), 4f, 0f, 90f);
        sector.m_segments = 3;
        GizmosMgr.Get().AddGizmosData(sector);
        List<(Vector3 From, Vector3 To)> lines = Lines();
        Assert.Equal(5, lines.Count);
        Near(new Vector3(1, 0, 0), lines[0].From);
        Near(new Vector3(5, 0, 0), lines[0].To);
        Near(new Vector3(1, 4, 0), lines[1].To);
        Near(new Vector3(5, 0, 0), lines[2].From);
        Near(new Vector3(1 + 4 * MathF.Cos(MathF.PI / 6), 4 * MathF.Sin(MathF.PI / 6), 0), lines[2].To);
        Near(new Vector3(1, 4, 0), lines[4].To);

        sector.m_segments = 0;
        Assert.Equal(2, Lines().Count);
    }

    [Fact]
    public void Shapes_are_drawn_only_in_the_debug_view_and_not_after_their_parent_is_gone()
    {
        var parent = new Node("Caster");
        var sector = new GizmosSectorData();
        sector.SetData(parent, V(0, 0), 1f, -30f, 30f);
        GizmosMgr.Get().AddGizmosData(sector);
        Assert.Equal(34, Lines().Count);
        DebugView.Enabled = false;
        Assert.Empty(Lines());
        DebugView.Enabled = true;
        Engine.Scene.EngineObject.Destroy(parent);
        Assert.Empty(Lines());
    }

    [Fact]
    public void A_colour_that_does_not_parse_keeps_the_one_before()
    {
        var rect = new GizmosRectData();
        Assert.Equal(new Color(0, 1, 0, 1), rect.m_color);
        rect.SetColor("#FF000080");
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), rect.m_color);
        rect.SetColor("not a colour");
        rect.SetColor("#12345");
        rect.SetColor(null);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), rect.m_color);
        rect.SetColor("yellow");
        Assert.Equal(new Color(1, 1, 0, 1), rect.m_color);
    }

    [Fact]
    public void Scripts_build_and_register_shapes()
    {
        LuaManager.Get().DoString("""
            local rect = cs.GizmosRectData()
            rect:SetData(nil, cs.Vector3Int(0, 0, 0), cs.Vector3Int(1000, 0, 0), cs.Vector3Int(1000, 1000, 0), cs.Vector3Int(0, 1000, 0))
            rect:SetColor('#FF0000')
            local fan = cs.GizmosSectorData()
            fan:SetData(nil, cs.Vector3Int.zero, 2, 0, 45)
            local gizmos = cs.GizmosMgr.Get()
            gizmos:AddGizmosData(rect)
            gizmos:AddGizmosData(fan)
            shapeIds = { rect.id, fan.id, rect.type, fan.type }
            """);
        Assert.Equal("0 1 0 1", LuaManager.Get().DoString<string>("return table.concat(shapeIds, ' ')"));
        Assert.Equal(12 + 34, Lines().Count);
        Assert.Contains(_recording.Vertices, v => v.Color == new Color32(255, 0, 0));
        LuaManager.Get().DoString("cs.GizmosMgr.Get():RemoveGizmosData(0)");
        Assert.Equal(34, Lines().Count);
    }

    [Fact]
    public void The_list_is_bounded()
    {
        GizmosMgr gizmos = GizmosMgr.Get();
        for (int i = 0; i < GizmosMgr.MaxShapes; i++)
        {
            gizmos.AddGizmosData(new GizmosRectData());
        }
        var refused = new GizmosRectData();
        gizmos.AddGizmosData(refused);
        Assert.Equal(-1, refused.id);
        Assert.Equal(GizmosMgr.MaxShapes, gizmos.m_gizmosDataList.Count);
    }
}
