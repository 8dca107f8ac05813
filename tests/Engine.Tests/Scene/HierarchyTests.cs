using Engine.Diagnostics;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Scene;

[Collection(EngineStateCollection.Name)]
public sealed class HierarchyTests
{
    private readonly HeadlessHost _host = new();

    private static string[] ChildNames(Node n)
    {
        var names = new string[n.ChildCount];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = n.GetChild(i).Name;
        }

        return names;
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var root = new Node("root");
        var a = new Node("a", root);
        var b = new Node("b", root);
        var c = new Node("c", root);
        Assert.Equal(["a", "b", "c"], ChildNames(root));
        Assert.Equal(1, b.SiblingIndex);

        c.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], ChildNames(root));
        a.SiblingIndex = 99;
        Assert.Equal(["c", "b", "a"], ChildNames(root));
        b.SetParent(null);
        Assert.Equal(["c", "a"], ChildNames(root));
        Assert.Equal(1, b.SiblingIndex);
        b.SiblingIndex = 0;
        Assert.Same(b, _host.World.GetRoot(0));
    }

    [Theory]
    [InlineData("", "root")]
    [InlineData("ui", "ui")]
    [InlineData("ui/panel/title", "title")]
    [InlineData("ui//panel/", "panel")]
    [InlineData("ui/hidden", "hidden")]
    [InlineData("ui/panel/missing", null)]
    [InlineData("panel", null)]
    [InlineData("ui/dead", null)]
    public void Find_walks_names_from_this_node(string path, string? expected)
    {
        var root = new Node("root");
        var ui = new Node("ui", root);
        var panel = new Node("panel", ui);
        new Node("title", panel);
        new Node("hidden", ui).SetActive(false);
        EngineObject.Destroy(new Node("dead", ui));

        Assert.Equal(expected, root.Find(path)?.Name);
        Assert.Equal(expected, _host.World.Find("root/" + path)?.Name);
    }

    [Fact]
    public void Active_in_hierarchy_needs_every_ancestor_active()
    {
        var a = new Node("a");
        var b = new Node("b", a);
        var c = new Node("c", b);
        b.SetActive(false);
        Assert.True(a.ActiveInHierarchy);
        Assert.False(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);

        c.SetParent(a);
        Assert.True(c.ActiveInHierarchy);
        b.SetActive(true);
        a.SetActive(false);
        Assert.False(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
    }

    [Fact]
    public void Cycles_are_refused_and_logged()
    {
        var a = new Node("a");
        var b = new Node("b", a);
        EngineLog.ClearRecent();
        a.SetParent(b);
        a.SetParent(a);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        var lines = new List<LogLine>();
        EngineLog.CopyRecent(lines);
        Assert.Equal(2, lines.Count(l => l.Level == LogLevel.Error));
    }

    private interface IMarker;
    private sealed class Marker : Component, IMarker;
    private sealed class Other : Component;

    [Theory]
    [InlineData(false, "active")]
    [InlineData(true, "inactive")]
    public void Component_searches_honour_include_inactive(bool includeInactive, string expectedFirst)
    {
        var root = new Node("root");
        var inactive = new Node("inactive", root);
        inactive.SetActive(false);
        inactive.AddComponent<Marker>();
        var active = new Node("active", root);
        active.AddComponent<Marker>();
        var deep = new Node("deep", inactive);
        deep.AddComponent<Other>();

        Assert.Equal(expectedFirst, root.GetComponentInChildren<IMarker>(includeInactive) is Marker m ? m.Node.Name : null);
        var all = new List<Marker> { null! };
        root.GetComponentsInChildren(all, includeInactive);
        Assert.Equal(includeInactive ? 2 : 1, all.Count);
        Assert.Equal(includeInactive, deep.GetComponentInParent<Marker>(includeInactive) is not null);
        Assert.Equal(includeInactive, root.GetComponentInChildren<Other>(includeInactive) is not null);
        Assert.Null(root.GetComponent<Marker>());
        Assert.NotNull(active.GetComponentInParent<Marker>());
    }

    [Fact]
    public void Get_and_add_component_by_type()
    {
        var node = new Node("n");
        var marker = (Marker)node.AddComponent(typeof(Marker));
        node.AddComponent<Other>();
        node.AddComponent<Marker>();
        Assert.Same(marker, node.GetComponent<IMarker>());
        var list = new List<Marker>();
        node.GetComponents(list);
        Assert.Equal(2, list.Count);
        Assert.Throws<ArgumentException>(() => node.AddComponent(typeof(string)));
        Assert.Equal("n", marker.Name);
    }

    [Fact]
    public void Kept_roots_survive_clearing_the_scene()
    {
        var kept = new Node("kept");
        var parent = new Node("scene");
        var keptChild = new Node("keptChild", parent) { LocalPosition = new System.Numerics.Vector3(1, 2, 3) };
        parent.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        _host.World.KeepAcrossScenes(kept);
        _host.World.KeepAcrossScenes(keptChild);
        Assert.Null(keptChild.Parent);
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), keptChild.Position);

        _host.World.ClearScene();
        _host.RunFrame(0.016);
        var roots = new List<Node>();
        _host.World.GetRoots(roots);
        Assert.Equal(["kept", "keptChild"], roots.Select(r => r.Name));
        Assert.False(parent.IsAlive);
    }

    private sealed class Registry
    {
        public int Value;
    }

    [Fact]
    public void Services_are_one_per_world()
    {
        var first = _host.World.GetService<Registry>();
        first.Value = 7;
        Assert.Same(first, _host.World.GetService<Registry>());
        Assert.NotSame(first, new World().GetService<Registry>());
    }
}
