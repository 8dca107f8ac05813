using Engine.Diagnostics;
using Engine.Scene;
using Xunit;

namespace cs.Tests.Text;

[Collection(EngineCollection.Name)]
public sealed class TextMeshUpdaterTests : IDisposable
{
    private readonly TextRig _rig = new();
    private readonly List<string> _errors = [];

    public TextMeshUpdaterTests() => EngineLog.LineWritten += Capture;

    private void Capture(LogLevel level, string line)
    {
        if (level is LogLevel.Error or LogLevel.Exception)
        {
            lock (_errors)
            {
                _errors.Add(line);
            }
        }
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= Capture;
        TextMeshUpdater.Destroy();
    }

    private sealed class CountingMesh : TextMesh
    {
        public int Geometry, Materials;
        public bool DirtyAgainInside, Throw;

        protected override void UpdateGeometry()
        {
            Geometry++;
            if (Throw)
            {
                throw new InvalidOperationException("boom");
            }

            if (DirtyAgainInside)
            {
                SetVerticesDirty();
            }
        }

        protected override void UpdateMaterial() => Materials++;
    }

    private CountingMesh Add(string name) => new Node(name).AddComponent<CountingMesh>();

    [Fact]
    public void Dirty_meshes_are_visited_once_and_cleared()
    {
        var mesh = Add("m");
        Assert.True(mesh.isVerticesDirty);
        mesh.SetAllDirty();
        mesh.SetVerticesDirty();
        Assert.Equal(1, TextMeshUpdater.Get().queueCount);
        _rig.Frame();
        Assert.Equal((1, 1), (mesh.Geometry, mesh.Materials));
        Assert.False(mesh.isVerticesDirty || mesh.isMaterialDirty);
        Assert.Equal(0, TextMeshUpdater.Get().queueCount);
        _rig.Frame();
        Assert.Equal(1, mesh.Geometry);

        mesh.SetMaterialDirty();
        _rig.Frame();
        Assert.Equal((1, 2), (mesh.Geometry, mesh.Materials));
    }

    [Fact]
    public void Inactive_meshes_are_not_queued()
    {
        var mesh = Add("m");
        mesh.Enabled = false;
        mesh.SetAllDirty();
        Assert.Equal(0, TextMeshUpdater.Get().queueCount);
    }

    [Fact]
    public void Registering_inside_the_loop_is_refused()
    {
        var mesh = Add("inner");
        mesh.DirtyAgainInside = true;
        mesh.SetVerticesDirty();
        _rig.Frame();
        Assert.Contains(_errors, e => e == "Trying to add inner for graphic rebuild while we are already inside a graphic rebuild loop. This is not supported.");
        Assert.Equal(0, TextMeshUpdater.Get().queueCount);
        Assert.False(TextMeshUpdater.Get().isPerformingUpdate);
        _rig.Frame();
        Assert.Equal(1, mesh.Geometry);
    }

    [Fact]
    public void A_failing_or_destroyed_entry_does_not_stop_the_others()
    {
        var failing = Add("failing");
        failing.Throw = true;
        var dead = Add("dead");
        var fine = Add("fine");
        failing.SetVerticesDirty();
        dead.SetVerticesDirty();
        fine.SetVerticesDirty();
        EngineObject.Destroy(dead.Node);
        _rig.Frame();
        Assert.Equal(1, failing.Geometry);
        Assert.Equal(0, dead.Geometry);
        Assert.Equal(1, fine.Geometry);
        Assert.Contains(_errors, e => e.Contains("boom") && e.Contains("failing"));
        Assert.Equal(0, TextMeshUpdater.Get().queueCount);
    }
}
