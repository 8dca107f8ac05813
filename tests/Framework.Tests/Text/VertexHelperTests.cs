using System.Numerics;
using Engine.Diagnostics;
using Engine.Render;
using Xunit;

namespace cs.Tests.Text;

[Collection(EngineCollection.Name)]
public sealed class VertexHelperTests
{
    [Theory]
    [InlineData(64999, true)]
    [InlineData(65000, false)]
    public void Fill_mesh_refuses_sixty_five_thousand_vertices(int count, bool filled)
    {
        var helper = new VertexHelper();
        for (int i = 0; i < count; i++)
        {
            helper.AddVert(new Vector3(i, 0, 0), Color32.White, Vector4.Zero);
        }

        helper.AddTriangle(0, 1, 2);
        var mesh = new Engine.UI.VertexHelper();
        mesh.AddVert(Vector2.One, Color32.White, Vector2.Zero);
        var lines = new List<string>();
        void Capture(LogLevel level, string line)
        {
            if (level == LogLevel.Error)
            {
                lines.Add(line);
            }
        }
        EngineLog.LineWritten += Capture;
        try
        {
            Assert.Equal(filled, helper.FillMesh(mesh));
        }
        finally
        {
            EngineLog.LineWritten -= Capture;
        }
        Assert.Equal(filled ? count : 0, mesh.VertexCount);
        Assert.Equal(filled ? 3 : 0, mesh.IndexCount);
        Assert.Equal(filled ? 0 : 1, lines.Count(l => l.Contains("Mesh can not have more than 65000 vertices")));
    }

    [Fact]
    public void Sub_meshes_fill_in_order_and_triangles_keep_their_textures()
    {
        var a = new Texture(2, 2);
        var b = new Texture(2, 2);
        var helper = new VertexHelper();
        var quad = new UIVertex[4];
        for (int i = 0; i < 4; i++)
        {
            quad[i] = UIVertex.simpleVert;
        }

        helper.SetTexture(a);
        helper.AddUIVertexQuad(quad, 2);
        helper.SetTexture(b);
        helper.AddUIVertexQuad(quad, 0);
        helper.AddUIVertexQuad(quad, 0);
        Assert.Equal(12, helper.currentVertCount);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, helper.GetIndices(2));

        var mesh = new Engine.UI.VertexHelper();
        Assert.True(helper.FillMesh(mesh));
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8, 0, 1, 2, 2, 3, 0 }, mesh.Indices.ToArray());
        var segments = mesh.Segments.ToArray();
        Assert.Equal(2, segments.Length);
        Assert.Equal((b, 0, 12), (segments[0].Texture, segments[0].IndexStart, segments[0].IndexCount));
        Assert.Equal((a, 12, 6), (segments[1].Texture, segments[1].IndexStart, segments[1].IndexCount));

        helper.Clear();
        Assert.Equal(0, helper.currentVertCount);
        Assert.Equal(0, helper.currentIndexCount);
    }

    [Fact]
    public void Ui_vertices_read_back_as_written()
    {
        var helper = new VertexHelper();
        var v = UIVertex.simpleVert;
        v.position = new Vector3(1, 2, 3);
        v.uv1 = new Vector4(5, 6, 7, 8);
        v.color = new Color32(1, 2, 3, 4);
        helper.AddVert(v);
        var back = default(UIVertex);
        helper.PopulateUIVertex(ref back, 0);
        Assert.Equal(v, back);
        back.position = Vector3.UnitX;
        helper.SetUIVertex(back, 0);
        var again = default(UIVertex);
        helper.PopulateUIVertex(ref again, 0);
        Assert.Equal(Vector3.UnitX, again.position);
    }
}
