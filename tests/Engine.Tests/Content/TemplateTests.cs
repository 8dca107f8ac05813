using System.Numerics;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Render;
using Engine.Scene;
using TestSupport;
using Xunit;

namespace Engine.Tests.Content;

/// <summary>A component with every kind of serialised field, recording what its Awake saw.</summary>
public sealed class Pointer : Component
{
    public Node? Target;
    public Pointer? Peer;
    public Sprite? Icon;
    public float Speed;
    public string Label = "";
    public float SpeedSeenInAwake = -1;

    protected override void Awake() => SpeedSeenInAwake = Speed;
}

public sealed class Holder : Component
{
    public Template? Other;
}

[Collection(EngineStateCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host = new();

    private const string Panel = """
        {
          "root": {
            "id": 1, "name": "Panel", "position": [1, 2, 3], "layer": 5,
            "components": [
              { "id": 10, "type": "Pointer", "fields": {
                  "target": { "$node": 3 }, "peer": { "$component": 11 }, "speed": 2.5, "label": "root",
                  "icon": { "$ref": "Assets/Media/Art/Atlas/star.png", "type": "Sprite" } } }
            ],
            "children": [
              { "id": 2, "name": "Body", "scale": [2, 2, 2], "children": [
                  { "id": 3, "name": "Tip", "active": false, "components": [
                      { "id": 11, "type": "Pointer", "enabled": false, "fields": { "target": { "$node": 1 }, "speed": 7 } } ] } ] },
              { "id": 4, "name": "Unknown", "components": [ { "id": 12, "type": "NoSuchComponent", "fields": {} } ] }
            ]
          }
        }
        """;

    public TemplateTests()
    {
        TemplateComponents.Register<Pointer>((p, f) =>
        {
            p.Target = f.GetNode("target");
            p.Peer = f.GetComponent<Pointer>("peer");
            p.Icon = f.GetAsset<Sprite>("icon");
            p.Speed = f.GetFloat("speed");
            p.Label = f.GetString("label", "") ?? "";
        });
        _content.Bundle("Art")
            .Write("Art/Atlas/star.png", TempContent.Png(4, 4, new Color32(255, 255, 0)))
            .Write("Art/Atlas/moon.png", TempContent.Png(6, 3, new Color32(200, 200, 255)))
            .Bundle("UI")
            .Write("UI/Panel.prefab", Panel)
            .Build();
    }

    public void Dispose()
    {
        ContentPackages.UnloadAll(true);
        _content.Dispose();
    }

    private Template LoadPanel()
    {
        // The manifest's dependencies say the atlas bundle opens first.
        var manifestPackage = ContentPackage.Open(_content.StreamFile("Android"))!;
        var manifest = manifestPackage.Load<ContentManifest>(ContentNames.ManifestAssetName)!;
        Assert.Equal(["media/art.bundle"], manifest.GetAllDependencies("media/ui.bundle"));
        foreach (var dep in manifest.GetAllDependencies("media/ui.bundle"))
        {
            Assert.NotNull(ContentPackage.Open(_content.StreamFile(dep)));
        }

        var ui = ContentPackage.Open(_content.StreamFile("media/ui.bundle"))!;
        Assert.Same(ui.Load<Template>("Assets/Media/UI/Panel.prefab"), ui.Load("Assets/Media/UI/Panel.prefab", typeof(Node)));
        return ui.Load<Template>("Assets/Media/UI/Panel.prefab")!;
    }

    [Fact]
    public void Instantiate_builds_the_tree_with_references_inside_each_instance()
    {
        var template = LoadPanel();
        Assert.Equal(4, template.Root.CountNodes());
        var a = template.Instantiate();
        var b = template.Instantiate();

        Assert.Equal("Panel", a.Name);
        Assert.Equal(new Vector3(1, 2, 3), a.LocalPosition);
        Assert.Equal(5, a.Layer);
        var tip = a.Find("Body/Tip")!;
        Assert.False(tip.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), a.Find("Body")!.LocalScale);

        var rootPointer = a.GetComponent<Pointer>()!;
        var tipPointer = tip.GetComponent<Pointer>()!;
        Assert.Same(tip, rootPointer.Target);
        Assert.Same(tipPointer, rootPointer.Peer);
        Assert.Same(a, tipPointer.Target);
        Assert.False(tipPointer.Enabled);
        Assert.Equal("root", rootPointer.Label);
        Assert.Equal(2.5f, rootPointer.SpeedSeenInAwake);
        Assert.Equal(-1, tipPointer.SpeedSeenInAwake);

        // The atlas sprite was resolved from the other package, under its file name.
        Assert.Equal("star", rootPointer.Icon!.Name);
        Assert.Equal((4, 4), (rootPointer.Icon.Rect.Width, rootPointer.Icon.Rect.Height));

        var otherPointer = b.GetComponent<Pointer>()!;
        Assert.Same(b.Find("Body/Tip"), otherPointer.Target);
        Assert.NotSame(rootPointer.Target, otherPointer.Target);
        Assert.Same(rootPointer.Icon, otherPointer.Icon);

        // An unregistered component is left out; its node stays.
        Assert.NotNull(a.Find("Unknown"));
    }

    [Fact]
    public void Templates_that_refer_to_each_other_in_a_ring_load_without_recursing_forever()
    {
        TemplateComponents.Register<Holder>((h, f) => h.Other = f.GetAsset<Template>("other"));
        _content.Bundle("Ring")
            .Write("Ring/A.prefab", """{"root":{"id":1,"components":[{"id":2,"type":"Holder","fields":{"other":{"$ref":"Assets/Media/Ring/B.prefab","type":"Template"}}}]}}""")
            .Write("Ring/B.prefab", """{"root":{"id":1,"components":[{"id":2,"type":"Holder","fields":{"other":{"$ref":"Assets/Media/Ring/A.prefab","type":"Template"}}}]}}""")
            .Build();
        var errors = new List<string>();
        void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }
        EngineLog.LineWritten += OnLine;
        try
        {
            var ring = ContentPackage.Open(_content.StreamFile("media/ring.bundle"))!;
            var a = ring.Load<Template>("Assets/Media/Ring/A.prefab")!;
            var b = ring.Load<Template>("Assets/Media/Ring/B.prefab")!;
            Assert.Same(b, a.Instantiate().GetComponent<Holder>()!.Other);
            // B was read while A was still being read, so its way back to A is missing.
            Assert.Null(b.Instantiate().GetComponent<Holder>()!.Other);
            Assert.Single(errors, e => e.Contains("refers back to itself"));
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
        }
    }

    [Theory]
    [InlineData("""{"root":{"id":1,"children":[{"id":1}]}}""", "node id 1 is used twice")]
    [InlineData("""{"root":{"id":1,"components":[{"id":5,"type":"Pointer","fields":{"target":{"$node":9}}}]}}""", "node 9")]
    [InlineData("""{"root":{"id":1,"components":[{"id":5,"type":"Pointer","fields":{"peer":{"$component":6}}}]}}""", "component 6")]
    [InlineData("""{"root":{"id":1,"components":[{"id":5,"type":"A"},{"id":5,"type":"B"}]}}""", "component id 5 is used twice")]
    [InlineData("""{"nodes":[]}""", "root")]
    public void Parse_rejects_templates_with_bad_ids(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Template.Parse(System.Text.Encoding.UTF8.GetBytes(json), null));
        Assert.Contains(reason, e.Message);
    }
}
