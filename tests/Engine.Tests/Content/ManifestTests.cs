using System.Text;
using Engine.Content;
using Xunit;

namespace Engine.Tests.Content;

[Collection(EngineStateCollection.Name)]
public sealed class ManifestTests
{
    private static ContentManifest Of(params (string Name, string[] Deps)[] bundles) =>
        ContentManifest.Create(bundles.ToDictionary(b => b.Name, b => (IReadOnlyCollection<string>)b.Deps));

    [Fact]
    public void All_dependencies_come_each_after_its_own()
    {
        var m = Of(
            ("media/ui.bundle", ["media/common.bundle", "media/fonts.bundle"]),
            ("media/fonts.bundle", ["media/common.bundle"]),
            ("media/common.bundle", []),
            ("media/battle.bundle", ["media/ui.bundle"]));
        Assert.Equal(["media/battle.bundle", "media/common.bundle", "media/fonts.bundle", "media/ui.bundle"], m.GetAllBundles());
        Assert.Equal(["media/common.bundle", "media/fonts.bundle", "media/ui.bundle"], m.GetAllDependencies("media/battle.bundle"));
        Assert.Equal(["media/common.bundle", "media/fonts.bundle"], m.GetAllDependencies("media/ui.bundle"));
        Assert.Equal(["media/ui.bundle"], m.GetDirectDependencies("media/battle.bundle"));
        Assert.Empty(m.GetAllDependencies("media/common.bundle"));
        Assert.Empty(m.GetAllDependencies("media/unknown.bundle"));
    }

    [Fact]
    public void A_manifest_survives_its_own_file_format()
    {
        var m = Of(("media/a.bundle", ["media/b.bundle"]), ("media/b.bundle", []));
        var back = ContentManifest.Parse(m.ToJsonBytes());
        Assert.Equal(m.GetAllBundles(), back.GetAllBundles());
        Assert.Equal(["media/b.bundle"], back.GetAllDependencies("media/a.bundle"));
    }

    [Fact]
    public void A_chain_lists_every_bundle_below_it_from_the_bottom_up()
    {
        const int n = 300;
        var chain = Enumerable.Range(0, n).Select(i => ($"media/b{i:D4}.bundle", i == 0 ? Array.Empty<string>() : [$"media/b{i - 1:D4}.bundle"])).ToArray();
        var m = Of(chain);
        var all = m.GetAllDependencies($"media/b{n - 1:D4}.bundle");
        Assert.Equal(n - 1, all.Length);
        Assert.Equal("media/b0000.bundle", all[0]);
    }

    [Theory]
    [InlineData("""{"format":1,"bundles":[{"name":"media/a.bundle","dependencies":["media/b.bundle"]},{"name":"media/b.bundle","dependencies":["media/a.bundle"]}]}""", "cycle")]
    [InlineData("""{"format":1,"bundles":[{"name":"media/a.bundle","dependencies":["media/a.bundle"]}]}""", "itself")]
    [InlineData("""{"format":1,"bundles":[{"name":"media/a.bundle","dependencies":["media/z.bundle"]}]}""", "unknown")]
    [InlineData("""{"format":1,"bundles":[{"name":"Media/A.bundle","dependencies":[]}]}""", "lower-case")]
    [InlineData("""{"format":1,"bundles":[{"name":"../a.bundle","dependencies":[]}]}""", "lower-case")]
    [InlineData("""{"format":1,"bundles":[{"name":"/media/a.bundle","dependencies":[]}]}""", "lower-case")]
    [InlineData("""{"format":1,"bundles":[{"name":"media/a","dependencies":[]}]}""", "lower-case")]
    [InlineData("""{"format":1,"bundles":[{"name":"media/a.bundle","dependencies":[]},{"name":"media/a.bundle","dependencies":[]}]}""", "twice")]
    [InlineData("""{"format":1,"bundles":[{"name":"media/a.bundle","dependencies":["media/b.bundle"],"allDependencies":[]},{"name":"media/b.bundle","dependencies":[]}]}""", "do not follow")]
    [InlineData("""{"format":2,"bundles":[]}""", "format")]
    public void The_reader_rejects_bad_manifests(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => ContentManifest.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_three_bundle_cycle_names_its_members()
    {
        var e = Assert.Throws<InvalidDataException>(() => Of(
            ("media/a.bundle", ["media/b.bundle"]), ("media/b.bundle", ["media/c.bundle"]),
            ("media/c.bundle", ["media/a.bundle"]), ("media/d.bundle", [])));
        Assert.Equal("bundle dependency cycle among: media/a.bundle, media/b.bundle, media/c.bundle", e.Message);
    }
}
