using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Text;
using Engine.UI;

namespace cs.Tests.Text;

/// <summary>Lays text out straight through a generator into a mesh, for checks on geometry.</summary>
internal sealed class LayoutRun
{
    public readonly TextGenerator Generator = new();
    public readonly Engine.UI.VertexHelper Mesh = new();
    public readonly Node Node;

    public LayoutRun(float width, float height, int fontSize = 20, Vector2? pivot = null)
    {
        Node = new Node("Layout");
        var rt = Node.AddComponent<RectTransform>();
        rt.Pivot = pivot ?? new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(width, height);
        Generator.textData = new TextData { font = TextRig.Font, fontSize = fontSize };
        Data = Generator.textData;
    }

    public TextData Data { get; }

    public FontAtlas Atlas => TextRig.Font.GetAtlas(Data.fontSize, Data.fontStyle);

    public Rect Rect => Node.GetComponent<RectTransform>()!.Rect;

    public LayoutRun Run(string text)
    {
        Generator.GenerateTextMesh(text, Node, Mesh);
        return this;
    }

    public int QuadCount => Mesh.VertexCount / 4;

    /// <summary>Quad <paramref name="q"/>'s corners in the order written: top-left, bottom-left, bottom-right, top-right.</summary>
    public (Vector3 TL, Vector3 BL, Vector3 BR, Vector3 TR) Quad(int q)
    {
        var v = Mesh.Vertices;
        return (v[q * 4].Position, v[q * 4 + 1].Position, v[q * 4 + 2].Position, v[q * 4 + 3].Position);
    }

    /// <summary>The pen x of quad <paramref name="q"/> (its left edge less the glyph's bearing).</summary>
    public float PenX(int q, char c) => Quad(q).TL.X - Atlas.GetGlyph(c).MinX;

    /// <summary>The baseline of quad <paramref name="q"/> (its top less the glyph's top).</summary>
    public float Baseline(int q, char c) => Quad(q).TL.Y - Atlas.GetGlyph(c).MaxY;
}
