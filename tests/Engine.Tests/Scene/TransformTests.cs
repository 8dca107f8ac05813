using System.Numerics;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Scene;

[Collection(EngineStateCollection.Name)]
public sealed class TransformTests
{
    private readonly HeadlessHost _host = new();

    private static Quaternion Degrees(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, "expected " + expected + ", got " + actual);

    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, "expected " + expected + ", got " + actual);

    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> ParentCases => new()
    {
        // parent position, rotation axis (degrees 90), uniform parent scale, child local position, child world position
        { new Vector3(10, 0, 0), Vector3.UnitZ, 2f, new Vector3(1, 0, 0), new Vector3(10, 2, 0) },
        { new Vector3(0, 5, 0), Vector3.UnitY, 3f, new Vector3(1, 0, 0), new Vector3(0, 5, -3) },
        { new Vector3(1, 2, 3), Vector3.UnitX, 0.5f, new Vector3(0, 2, 0), new Vector3(1, 2, 4) },
    };

    [Theory]
    [MemberData(nameof(ParentCases))]
    public void World_placement_under_a_rotated_and_scaled_parent(
        Vector3 parentPosition, Vector3 axis, float scale, Vector3 local, Vector3 expectedWorld)
    {
        var parent = new Node("p") { LocalPosition = parentPosition, LocalRotation = Degrees(axis, 90), LocalScale = new Vector3(scale) };
        var child = new Node("c", parent) { LocalPosition = local };

        Near(expectedWorld, child.Position);
        Near(expectedWorld, parent.TransformPoint(local));
        Near(local, parent.InverseTransformPoint(expectedWorld));
        Near(new Vector3(scale), child.LossyScale);

        // Directions rotate but do not scale; vectors do both.
        Near(Vector3.Transform(Vector3.UnitX, Degrees(axis, 90)), parent.TransformDirection(Vector3.UnitX));
        Near(Vector3.Transform(Vector3.UnitX, Degrees(axis, 90)) * scale, parent.TransformVector(Vector3.UnitX));
        Near(Vector3.UnitX, parent.InverseTransformDirection(parent.TransformDirection(Vector3.UnitX)));

        child.Position = parentPosition;
        Near(Vector3.Zero, child.LocalPosition);
        child.Position = expectedWorld;
        Near(local, child.LocalPosition);
    }

    [Fact]
    public void Setting_world_rotation_and_position_under_a_parent_sets_the_right_locals()
    {
        var parent = new Node("p") { LocalPosition = new Vector3(3, 0, 0), LocalRotation = Degrees(Vector3.UnitY, 45) };
        var child = new Node("c", parent);
        var wanted = Degrees(Vector3.UnitX, 30);
        child.Rotation = wanted;
        child.Position = new Vector3(0, 1, 0);

        Near(wanted, child.Rotation);
        Near(new Vector3(0, 1, 0), child.Position);
        Near(Quaternion.Inverse(parent.Rotation) * wanted, child.LocalRotation);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_one()
    {
        var a = new Node("a") { LocalPosition = new Vector3(5, 0, 0), LocalRotation = Degrees(Vector3.UnitZ, 90), LocalScale = new Vector3(2) };
        var b = new Node("b") { LocalPosition = new Vector3(0, -4, 1), LocalRotation = Degrees(Vector3.UnitY, -30), LocalScale = new Vector3(0.5f) };
        var child = new Node("c", a) { LocalPosition = new Vector3(1, 1, 0), LocalRotation = Degrees(Vector3.UnitX, 20) };
        var worldPosition = child.Position;
        var worldRotation = child.Rotation;
        var worldScale = child.LossyScale;

        child.SetParent(b);
        Assert.Same(b, child.Parent);
        Near(worldPosition, child.Position);
        Near(worldRotation, child.Rotation);
        Near(worldScale, child.LossyScale);
        Near(new Vector3(4), child.LocalScale);

        var local = child.LocalPosition;
        child.SetParent(null, keepWorldPlacement: false);
        Near(local, child.Position);
        Assert.Equal(3, _host.World.RootCount);
    }

    [Fact]
    public void Reparenting_under_a_skewing_parent_keeps_position_and_rotation()
    {
        var stretched = new Node("s") { LocalScale = new Vector3(3, 1, 1) };
        var turned = new Node("t", stretched) { LocalRotation = Degrees(Vector3.UnitZ, 45) };
        var child = new Node("c") { LocalPosition = new Vector3(2, 1, 0), LocalRotation = Degrees(Vector3.UnitZ, 10) };
        var worldPosition = child.Position;
        var worldRotation = child.Rotation;

        child.SetParent(turned);
        Near(worldPosition, child.Position);
        Near(worldRotation, child.Rotation);
    }

    [Fact]
    public void Cached_world_matrices_follow_ancestor_changes_and_versions_say_when()
    {
        var root = new Node("r");
        var mid = new Node("m", root);
        var leaf = new Node("l", mid) { LocalPosition = new Vector3(1, 0, 0) };
        var sibling = new Node("s", root);
        Near(new Vector3(1, 0, 0), leaf.Position);
        int leafVersion = leaf.TransformVersion;
        int siblingVersion = sibling.TransformVersion;
        Assert.Equal(leafVersion, leaf.TransformVersion);

        root.LocalPosition = new Vector3(0, 10, 0);
        mid.LocalScale = new Vector3(2);
        Near(new Vector3(2, 10, 0), leaf.Position);
        Assert.NotEqual(leafVersion, leaf.TransformVersion);
        Assert.NotEqual(siblingVersion, sibling.TransformVersion);

        leafVersion = leaf.TransformVersion;
        siblingVersion = sibling.TransformVersion;
        leaf.LocalPosition = new Vector3(0, 1, 0);
        Assert.Equal(siblingVersion, sibling.TransformVersion);
        Assert.NotEqual(leafVersion, leaf.TransformVersion);
        Near(new Vector3(0, 12, 0), leaf.Position);

        var other = new Node("o") { LocalPosition = new Vector3(100, 0, 0) };
        leafVersion = leaf.TransformVersion;
        leaf.SetParent(other, keepWorldPlacement: false);
        Assert.NotEqual(leafVersion, leaf.TransformVersion);
        Near(new Vector3(100, 1, 0), leaf.Position);
        Assert.True(Matrix4x4.Invert(leaf.LocalToWorld, out var inverse));
        Assert.Equal(inverse, leaf.WorldToLocal);
    }
}
