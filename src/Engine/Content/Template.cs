using System.Numerics;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// A node tree read from JSON, instantiated into live nodes on request. References between nodes and
/// components of the template are ids; assets it refers to are resolved when the template loads (the
/// packages they live in are open by then, as the manifest's dependencies guarantee).
/// </summary>
public sealed class Template : ContentAsset
{
    internal const string NodeRef = "$node";
    internal const string ComponentRef = "$component";

    private readonly Dictionary<string, object?> _assets = new(StringComparer.OrdinalIgnoreCase);
    // Reported once per template, not on every instance.
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    private const int MaxDepth = 256;

    private Template(TemplateNode root) => Root = root;

    public TemplateNode Root { get; }

    /// <summary>Builds a new node tree under the parent (a root of the current world when null).</summary>
    public Node Instantiate(Node? parent = null)
    {
        var nodes = new Dictionary<int, Node>();
        var components = new Dictionary<int, Component>();
        var pending = new List<(Component Component, TemplateComponents.Registration Registration, JsonElement Fields)>();
        var root = new Node(Root.Name, parent);
        // Built inactive so that no component runs its life cycle before every field is filled in.
        root.SetActive(false);
        Build(Root, root, nodes, components, pending, isRoot: true);
        foreach (var (component, registration, fields) in pending)
        {
            try
            {
                registration.Read(component, new TemplateFields(fields, this, nodes, components));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Exception(e, $"template '{Name}': reading a {component.GetType().Name}");
            }
        }
        root.SetActive(Root.Active);
        return root;
    }

    private void Build(TemplateNode source, Node node, Dictionary<int, Node> nodes, Dictionary<int, Component> components,
        List<(Component, TemplateComponents.Registration, JsonElement)> pending, bool isRoot)
    {
        nodes[source.Id] = node;
        node.Layer = source.Layer;
        node.LocalPosition = source.Position;
        node.LocalRotation = source.Rotation;
        node.LocalScale = source.Scale;
        if (!isRoot)
        {
            node.SetActive(source.Active);
        }

        foreach (var c in source.Components)
        {
            var registration = TemplateComponents.Find(c.Type);
            if (registration == null)
            {
                if (_reportedMissing.Add(c.Type))
                {
                    EngineLog.Warning($"template '{Name}': component type '{c.Type}' is not registered; left out");
                }

                continue;
            }
            var component = node.AddComponent(registration.Type);
            component.Enabled = c.Enabled;
            components[c.Id] = component;
            pending.Add((component, registration, c.Fields));
        }
        foreach (var child in source.Children)
        {
            Build(child, new Node(child.Name, node), nodes, components, pending, isRoot: false);
        }
    }

    internal object? GetReferencedAsset(string name, Type type) =>
        _assets.GetValueOrDefault(name) is { } obj && type.IsInstanceOfType(obj) ? obj : null;

    /// <summary>Reads and checks a template: unique ids, references to existing nodes and components.</summary>
    public static Template Parse(ReadOnlySpan<byte> json, ImportContext? context)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("root", out var rootJson))
        {
            throw new InvalidDataException("a template needs a \"root\" node");
        }

        var nodeIds = new HashSet<int>();
        var componentIds = new HashSet<int>();
        var root = ReadNode(rootJson, nodeIds, componentIds, depth: 0);
        var template = new Template(root);
        var refs = new List<JsonElement>();
        CollectReferences(root, refs);
        foreach (var r in refs)
        {
            if (TemplateFields.ReadId(r, NodeRef) is { } n && !nodeIds.Contains(n))
            {
                throw new InvalidDataException($"a field refers to node {n}, which the template does not have");
            }

            if (TemplateFields.ReadId(r, ComponentRef) is { } c && !componentIds.Contains(c))
            {
                throw new InvalidDataException($"a field refers to component {c}, which the template does not have");
            }

            if (AssetReference.ReadName(r) is { } assetName && context != null && !template._assets.ContainsKey(assetName))
            {
                var typeName = r.TryGetProperty("type", out var t) ? t.GetString() : null;
                var found = context.Resolve(assetName, AssetTypeByName(typeName) ?? typeof(object));
                if (found == null)
                {
                    EngineLog.Warning($"template '{context.Entry.Name}': referenced asset '{assetName}' not found");
                }

                template._assets[assetName] = found;
            }
        }
        return template;
    }

    private static TemplateNode ReadNode(JsonElement e, HashSet<int> nodeIds, HashSet<int> componentIds, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidDataException($"template nodes nest deeper than {MaxDepth}");
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a template node must be an object");
        }

        int id = e.TryGetProperty("id", out var idJson) ? idJson.GetInt32() : throw new InvalidDataException("a template node has no \"id\"");
        if (!nodeIds.Add(id))
        {
            throw new InvalidDataException($"node id {id} is used twice");
        }

        var node = new TemplateNode
        {
            Id = id,
            Name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "Node" : "Node",
            Active = !e.TryGetProperty("active", out var a) || a.GetBoolean(),
            Layer = e.TryGetProperty("layer", out var l) ? l.GetInt32() : 0,
            Position = e.TryGetProperty("position", out var p) ? ReadVector3(p) : Vector3.Zero,
            Rotation = e.TryGetProperty("rotation", out var r) ? ReadQuaternion(r) : Quaternion.Identity,
            Scale = e.TryGetProperty("scale", out var s) ? ReadVector3(s) : Vector3.One,
        };
        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                int cid = c.TryGetProperty("id", out var cidJson) ? cidJson.GetInt32() : throw new InvalidDataException("a template component has no \"id\"");
                if (!componentIds.Add(cid))
                {
                    throw new InvalidDataException($"component id {cid} is used twice");
                }

                node.Components.Add(new TemplateComponent
                {
                    Id = cid,
                    Type = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : throw new InvalidDataException($"component {cid} has no \"type\""),
                    Enabled = !c.TryGetProperty("enabled", out var en) || en.GetBoolean(),
                    Fields = c.TryGetProperty("fields", out var f) ? f.Clone() : default,
                });
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                node.Children.Add(ReadNode(child, nodeIds, componentIds, depth + 1));
            }
        }
        return node;
    }

    private static void CollectReferences(TemplateNode node, List<JsonElement> into)
    {
        foreach (var c in node.Components)
        {
            CollectReferenceObjects(c.Fields, into);
        }

        foreach (var child in node.Children)
        {
            CollectReferences(child, into);
        }
    }

    private static void CollectReferenceObjects(JsonElement e, List<JsonElement> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty(NodeRef, out _) || e.TryGetProperty(ComponentRef, out _) || e.TryGetProperty(AssetReference.RefProperty, out _))
                {
                    into.Add(e);
                    return;
                }
                foreach (var p in e.EnumerateObject())
                {
                    CollectReferenceObjects(p.Value, into);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    CollectReferenceObjects(item, into);
                }

                break;
        }
    }

    /// <summary>
    /// The engine type a reference's "type" names, so a PNG reference gets its sprite, not its texture. A kind a
    /// subsystem added (skeletons, sound clips) names what its importer makes.
    /// </summary>
    public static Type? AssetTypeByName(string? typeName) => typeName switch
    {
        null or "" => null,
        "Sprite" => typeof(Render.Sprite),
        "Texture" => typeof(Render.Texture),
        "TextAsset" or "Text" => typeof(TextAsset),
        "Font" or "FontAsset" => typeof(FontAsset),
        "SpriteAtlas" => typeof(SpriteAtlas),
        "Template" or "Node" => typeof(Template),
        "Data" or "DataAsset" => typeof(DataAsset),
        // The manifest is no template's asset: its name stays a data asset type's, as it always was.
        _ => ContentImporters.Find(typeName) is { } importer && typeName != ContentImporters.Manifest
            ? importer.OutputType
            : DataAssetTypes.Find(typeName),
    };

    private static Vector3 ReadVector3(JsonElement e)
    {
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return f.Length == 3 ? new Vector3(f[0], f[1], f[2]) : throw new InvalidDataException("expected [x, y, z]");
    }

    private static Quaternion ReadQuaternion(JsonElement e)
    {
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return f.Length switch
        {
            4 => new Quaternion(f[0], f[1], f[2], f[3]),
            // Euler degrees, the way people write them by hand.
            3 => Quaternion.CreateFromYawPitchRoll(f[1] * MathF.PI / 180f, f[0] * MathF.PI / 180f, f[2] * MathF.PI / 180f),
            _ => throw new InvalidDataException("expected [x, y, z, w] or Euler degrees [x, y, z]"),
        };
    }
}
