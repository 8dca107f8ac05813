using System.Numerics;
using Engine.Navigation;
using Xunit;

namespace Engine.Tests.Navigation;

public sealed class NavMeshTests
{
    // A 3x3 field with the middle and right cells of the middle row blocked: a s_u turn round the block.
    private static readonly string[] s_u = ["...", ".##", "..."];

    private static Vector3 P(float x, float y) => new(x, 0, y);

    [Fact]
    public void A_path_round_a_block_is_pulled_tight_to_the_blocks_corners()
    {
        var mesh = NavMesh.FromGrid(s_u, 1f);
        var path = new NavPath();
        Assert.True(mesh.FindPath(P(2.5f, 0.5f), P(2.5f, 2.5f), path));
        Assert.Equal([P(2.5f, 0.5f), P(1, 1), P(1, 2), P(2.5f, 2.5f)], path.Corners);

        // And back the other way, with the same corners reversed.
        Assert.True(mesh.FindPath(P(2.5f, 2.5f), P(2.5f, 0.5f), path));
        Assert.Equal([P(2.5f, 2.5f), P(1, 2), P(1, 1), P(2.5f, 0.5f)], path.Corners);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 2.5f, 0.5f)]   // along the bottom row
    [InlineData(0.5f, 0.5f, 0.5f, 2.5f)]   // up the left column
    [InlineData(0.2f, 0.9f, 2.7f, 0.1f)]   // diagonal within the bottom row
    public void Where_the_straight_line_is_walkable_the_path_is_that_line(float x0, float y0, float x1, float y1)
    {
        var mesh = NavMesh.FromGrid(s_u, 1f);
        var path = new NavPath();
        Assert.True(mesh.FindPath(P(x0, y0), P(x1, y1), path));
        Assert.Equal([P(x0, y0), P(x1, y1)], path.Corners);
    }

    [Fact]
    public void Points_off_the_mesh_snap_to_it_unless_too_far_and_separate_islands_have_no_path()
    {
        var mesh = NavMesh.FromGrid(["..#.."], 1f);
        var path = new NavPath();
        Assert.False(mesh.FindPath(P(0.5f, 0.5f), P(4.5f, 0.5f), path));
        Assert.Equal(0, path.CornerCount);
        Assert.False(path.IsValid);

        Assert.True(mesh.FindPath(P(-3f, 0.5f), P(1.5f, 5f), path));
        Assert.Equal([P(0, 0.5f), P(1.5f, 1)], path.Corners);
        Assert.False(mesh.FindPath(P(-3f, 0.5f), P(1.5f, 0.5f), path, maxSnap: 1f));

        Assert.True(mesh.SamplePosition(P(2.5f, 0.5f), out var nearest));
        Assert.True(nearest == P(2, 0.5f) || nearest == P(3, 0.5f));
    }

    [Fact]
    public void Reads_the_file_form_and_accepts_either_winding_on_either_plane()
    {
        // Two triangles of a unit square, the second listed clockwise; an x–y mesh at depth 5.
        var mesh = NavMesh.Read("""{"plane": "xy", "height": 5, "vertices": [[0,0],[4,0],[4,4],[0,4]], "polygons": [[0,1,2],[0,3,2]]}""");
        var path = new NavPath();
        Assert.True(mesh.FindPath(new Vector3(3, 1, 0), new Vector3(1, 3, 0), path));
        Assert.Equal([new Vector3(3, 1, 5), new Vector3(1, 3, 5)], path.Corners);
    }

    [Theory]
    [InlineData("""{"vertices": [[0,0],[1,0],[1,1]], "polygons": [[0,1]]}""")]
    [InlineData("""{"vertices": [[0,0],[1,0],[1,1]], "polygons": [[0,1,7]]}""")]
    [InlineData("""{"vertices": [[0,0],[2,0],[1,0.2],[2,2],[0,2]], "polygons": [[0,1,2,3,4]]}""")]
    [InlineData("""{"vertices": 3}""")]
    public void Malformed_meshes_are_refused(string json) => Assert.Throws<InvalidDataException>(() => NavMesh.Read(json));
}
