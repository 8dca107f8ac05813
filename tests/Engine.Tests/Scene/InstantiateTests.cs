using System.Numerics;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Scene;

[Collection(EngineStateCollection.Name)]
public sealed class InstantiateTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>Holds references of every kind, to see which ones the copy remaps.</summary>
    private sealed class Linker : Component
    {
        public int Number;
        public List<int> Numbers = [];
        public Node? TargetNode;
        public Linker? TargetLinker;
        public Node? Outside;
        public int NumberSeenInAwake = -1;

        protected override void Awake() => NumberSeenInAwake = Number;

        protected internal override void CopyFrom(Component source, CloneMap map)
        {
            base.CopyFrom(source, map);
            var s = (Linker)source;
            Number = s.Number;
            Numbers = [.. s.Numbers];
            TargetNode = map.Remap(s.TargetNode);
            TargetLinker = map.Remap(s.TargetLinker);
            Outside = map.Remap(s.Outside);
        }
    }

    private sealed class Plain : Component
    {
        public int Value = 1;
    }

    [Fact]
    public void Copies_the_tree_and_remaps_references_inside_it_but_not_outside()
    {
        var outside = new Node("outside");
        var root = new Node("enemy") { LocalPosition = new Vector3(1, 2, 3), Layer = 5 };
        var body = new Node("body", root) { LocalScale = new Vector3(2) };
        var weapon = new Node("weapon", body);
        weapon.SetActive(false);
        var rootLinker = root.AddComponent<Linker>();
        var weaponLinker = weapon.AddComponent<Linker>();
        var plain = body.AddComponent<Plain>();
        plain.Value = 9;
        plain.Enabled = false;
        rootLinker.Number = 42;
        rootLinker.Numbers.Add(1);
        rootLinker.TargetNode = weapon;
        rootLinker.TargetLinker = weaponLinker;
        rootLinker.Outside = outside;
        weaponLinker.TargetNode = root;
        weaponLinker.Outside = body.Parent; // the original root: inside the copied tree
        var parent = new Node("spawn") { LocalPosition = new Vector3(100, 0, 0) };

        var copy = Node.Instantiate(root, parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal("enemy", copy.Name);
        Assert.Equal(new Vector3(101, 2, 3), copy.Position);
        Assert.Equal(5, copy.Layer);
        var copyWeapon = copy.Find("body/weapon")!;
        Assert.NotSame(weapon, copyWeapon);
        Assert.False(copyWeapon.ActiveSelf);
        Assert.Equal(new Vector3(2), copy.Find("body")!.LocalScale);

        var copyLinker = copy.GetComponent<Linker>()!;
        Assert.NotSame(rootLinker, copyLinker);
        Assert.Equal(42, copyLinker.Number);
        Assert.Equal(42, copyLinker.NumberSeenInAwake);
        Assert.NotSame(rootLinker.Numbers, copyLinker.Numbers);
        Assert.Same(copyWeapon, copyLinker.TargetNode);
        Assert.Same(copyWeapon.GetComponent<Linker>(), copyLinker.TargetLinker);
        Assert.Same(outside, copyLinker.Outside);

        var copyWeaponLinker = copyWeapon.GetComponent<Linker>()!;
        Assert.Same(copy, copyWeaponLinker.TargetNode);
        Assert.Same(copy, copyWeaponLinker.Outside);
        Assert.Equal(-1, copyWeaponLinker.NumberSeenInAwake); // its node is inactive: not awake yet

        var copyPlain = copy.Find("body")!.GetComponent<Plain>()!;
        Assert.False(copyPlain.Enabled);
        Assert.Equal(1, copyPlain.Value); // no CopyFrom: constructor values

        // The original is untouched.
        Assert.Same(weapon, rootLinker.TargetNode);
        Assert.Same(root, weaponLinker.TargetNode);
    }

    [Fact]
    public void A_template_kept_in_another_world_is_copied_into_the_current_one()
    {
        var templates = new World();
        World.Current = templates;
        var template = new Node("template");
        template.SetActive(false);
        new Node("part", template).AddComponent<Recorder>();
        World.Current = _host.World;
        Recorder.Log.Clear();

        var copy = Node.Instantiate(template);
        Assert.Same(_host.World, copy.World);
        Assert.Empty(Recorder.Take());
        copy.SetActive(true);
        Assert.Equal(["part.Awake", "part.OnEnable"], Recorder.Take());
        Assert.False(template.Find("part")!.GetComponent<Recorder>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroyed_parts_are_not_copied_and_a_destroyed_original_is_refused()
    {
        var root = new Node("root");
        EngineObject.Destroy(new Node("gone", root));
        EngineObject.Destroy(root.AddComponent<Plain>());

        var copy = Node.Instantiate(root);
        Assert.Equal(0, copy.ChildCount);
        Assert.Equal(0, copy.ComponentCount);

        EngineObject.Destroy(root);
        Assert.Throws<ArgumentException>(() => Node.Instantiate(root));
    }
}
