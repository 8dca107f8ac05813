using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Skeleton;
using Xunit;

namespace Engine.Tests.Skeletal;

[Collection(EngineStateCollection.Name)]
public sealed class SkeletonRendererTests
{
    private readonly RecordingBackend _recording = new();
    private readonly HeadlessHost _host;
    private readonly SkeletonData _data = SkeletonFixtures.Load();

    public SkeletonRendererTests()
    {
        _host = new HeadlessHost(400, 400, _recording);
        var camera = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.OrthographicSize = 10;
    }

    private SkeletonAnimation Figure(string name, float x)
    {
        var node = new Node(name) { LocalPosition = new Vector3(x, 0, 0) };
        var figure = node.AddComponent<SkeletonAnimation>();
        figure.SkeletonData = _data;
        return figure;
    }

    private static float CentreX(RecordingBackend r, RecordingBackend.RecordedBatch b)
    {
        float sum = 0;
        for (int i = b.FirstIndex; i < b.FirstIndex + b.IndexCount; i++)
        {
            sum += r.Vertices[r.Indices[i]].Position.X;
        }

        return sum / b.IndexCount;
    }

    [Fact]
    public void Additive_slots_draw_in_their_own_batch_and_one_figures_flash_leaves_another_untouched()
    {
        var a = Figure("A", -3);
        var b = Figure("B", 3);
        var flash = a.Renderer!.Material;
        flash.Shader = ShaderVariant.Fill;
        flash.SetColor("_FillColor", Color.Red);
        flash.SetFloat("_FillPhase", 1f);
        _host.RunFrame(1 / 60.0);

        var batches = _recording.Passes[0].Batches;
        // Per figure: body and head over the alpha blend, then the glow added.
        Assert.Equal(4, batches.Count);
        Assert.Equal([BlendMode.PremultipliedAlpha, BlendMode.Additive, BlendMode.PremultipliedAlpha, BlendMode.Additive],
            batches.Select(x => x.Material.Blend));
        var ofA = batches.Where(x => CentreX(_recording, x) < 0).ToList();
        var ofB = batches.Where(x => CentreX(_recording, x) > 0).ToList();
        Assert.Equal(2, ofA.Count);
        Assert.Equal(2, ofB.Count);
        Assert.All(ofA, x => Assert.Equal((ShaderVariant.Fill, 1f), (x.Material.Shader, x.Material.GetFloat("_FillPhase"))));
        Assert.All(ofB, x => Assert.Equal(ShaderVariant.Normal, x.Material.Shader));
        Assert.All(ofB, x => Assert.False(x.Material.HasProperty("_FillPhase")));
        Assert.False(b.Renderer!.HasMaterialInstance);

        // The flash fading out reaches the additive companion too, and switching back restores the plain shader.
        flash.SetFloat("_FillPhase", 0.25f);
        _host.RunFrame(1 / 60.0);
        Assert.Equal(0.25f, _recording.Passes[0].Batches[1].Material.GetFloat("_FillPhase"));
        flash.Shader = ShaderVariant.Normal;
        _host.RunFrame(1 / 60.0);
        Assert.Equal(ShaderVariant.Normal, _recording.Passes[0].Batches[1].Material.Shader);
    }

    [Fact]
    public void A_figure_animates_on_the_frame_clock_and_a_copy_has_its_own_pose()
    {
        var a = Figure("A", 0);
        a.Loop = false;
        a.AnimationName = "bend";
        Assert.Equal("bend", a.AnimationName);
        a.InitialAnimationName = "walk";
        var copy = Node.Instantiate(a.Node).GetComponent<SkeletonAnimation>()!;
        Assert.NotSame(a.Skeleton, copy.Skeleton);
        Assert.Equal("walk", copy.AnimationName);
        Assert.Same(copy.Skeleton, copy.Renderer!.Skeleton);
        copy.AutoUpdate = false;

        _host.RunFrames(30, 1 / 60.0);
        Assert.Equal(0.5f, a.State!.GetCurrent(0)!.TrackTime, 3);
        Assert.Equal(45f, a.Skeleton!.FindBone("upper")!.Rotation, 2);
        Assert.Equal(0f, copy.Skeleton!.FindBone("upper")!.Rotation);

        // The head quad (second of the first batch) is centred on the lower bone, at (cos 45°, sin 45°).
        var first = _recording.Passes[0].Batches[0];
        var centre = (_recording.Vertices[_recording.Indices[first.FirstIndex + 6]].Position
            + _recording.Vertices[_recording.Indices[first.FirstIndex + 8]].Position) / 2;
        Assert.Equal(MathF.Cos(MathF.PI / 4), centre.X, 3);
        Assert.Equal(MathF.Sin(MathF.PI / 4), centre.Y, 3);

        // Setting the name playing does nothing; clearing keeps the pose.
        var entry = a.State!.GetCurrent(0);
        a.AnimationName = "bend";
        Assert.Same(entry, a.State.GetCurrent(0));
        a.AnimationName = null;
        _host.RunFrames(10, 1 / 60.0);
        Assert.Null(a.AnimationName);
        Assert.Equal(45f, a.Skeleton.FindBone("upper")!.Rotation, 2);

        Assert.True(a.TryGetBoneWorldPosition("lower", out var lower));
        Assert.Equal(MathF.Cos(MathF.PI / 4), lower.X, 2);
        Assert.False(a.TryGetBoneWorldPosition("tail", out _));
    }

    [Fact]
    public void Animating_and_drawing_figures_allocates_nothing_after_warm_up()
    {
        _data.Mixes.SetMix("left", "right", 0.2f);
        var figures = Enumerable.Range(0, 5).Select(i => Figure("F" + i, i - 2)).ToArray();
        foreach (var f in figures)
        {
            f.Loop = true;
            f.AnimationName = "walk";
            f.State!.SetAnimation(1, "left", true);
        }
        figures[0].Renderer!.Material.Shader = ShaderVariant.Fill;
        figures[0].Renderer!.Material.SetFloat("_FillPhase", 0f);
        _recording.CopyLists = false;
        _host.RunFrames(60, 1 / 60.0);
        // A cross-fade set up before measuring keeps running while measured.
        foreach (var f in figures)
        {
            f.State!.SetAnimation(1, "right", true);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            figures[0].Renderer!.Material.SetFloat("_FillPhase", i / 30f);
            _host.RunFrame(1 / 60.0);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Additive_slots_can_ride_in_the_normal_batch_with_zero_alpha_so_figures_merge()
    {
        var a = Figure("A", -3);
        var b = Figure("B", 3);
        a.Renderer!.AdditiveInNormalBatches = b.Renderer!.AdditiveInNormalBatches = true;
        _host.RunFrame(1 / 60.0);
        var batch = Assert.Single(_recording.Passes[0].Batches);
        Assert.Equal(BlendMode.PremultipliedAlpha, batch.Material.Blend);
        // Three quads per figure; the glow (third) carries colour with no alpha.
        var glow = _recording.Vertices[_recording.Indices[batch.FirstIndex + 12]];
        Assert.Equal(new Color32(255, 255, 255, 0), glow.Color);
        var body = _recording.Vertices[_recording.Indices[batch.FirstIndex]];
        Assert.Equal(255, body.Color.A);
    }

    [Fact]
    public void Slots_on_two_pages_draw_in_one_section_per_run_of_a_page_in_draw_order()
    {
        // Built in code: three slots on one bone, the middle one on a second page.
        var atlas = new Atlas();
        var pageA = atlas.AddPage(new AtlasPage("a", SkeletonFixtures.Page()));
        var pageB = atlas.AddPage(new AtlasPage("b", SkeletonFixtures.Page()));
        var data = new SkeletonData("pages");
        var root = data.AddBone("root", null);
        var skin = data.AddSkin(new Skin("default"));
        foreach (var (name, page) in new[] { ("back", pageA), ("middle", pageB), ("front", pageA) })
        {
            var slot = data.AddSlot(name, root, name);
            skin.SetAttachment(slot.Index, name, new RegionAttachment(name, atlas.AddRegion(new AtlasRegion(name + page.Name, page, 0, 0, 4, 8))));
        }
        var figure = new Node("F").AddComponent<SkeletonAnimation>();
        figure.SkeletonData = data;
        _host.RunFrame(1 / 60.0);

        var batches = _recording.Passes[0].Batches;
        Assert.Equal([pageA.Texture, pageB.Texture, pageA.Texture], batches.Select(b => b.Texture));
        Assert.All(batches, b => Assert.Equal(6, b.IndexCount));
    }
}
