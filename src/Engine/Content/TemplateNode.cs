using System.Numerics;

namespace Engine.Content;

/// <summary>One node of a template as read from its JSON: placement, components and children.</summary>
public sealed class TemplateNode
{
    public int Id { get; init; }
    public string Name { get; init; } = "Node";
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];

    /// <summary>Number of nodes in this subtree, itself included.</summary>
    public int CountNodes()
    {
        int n = 1;
        foreach (var c in Children)
        {
            n += c.CountNodes();
        }

        return n;
    }
}
