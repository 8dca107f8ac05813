using Engine.Diagnostics;
using Engine.Scene;
using Xunit;

namespace cs.Tests.Text;

[Collection(EngineCollection.Name)]
public sealed class TextMeshUpdaterTests : IDisposable
{
    readonly TextRig m_rig = new();
    readonly List<string> m_errors = [];

    public TextMeshUpdaterTests() => EngineLog.LineWritten += Capture;

    void Capture(LogLevel level, string line)
    {
        if (level is LogLevel.Error or LogLevel.Exception)
            lock (m_errors)
                m_errors.Add(line);
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= Capture;
        TextMeshUpdater.Destroy();
    }

    sealed class CountingMesh : TextMesh
    {
        public int Geometry, Materials;
        public bool DirtyAgainInside, Throw;

        protected override void UpdateGeometry()
        {
            Geometry++;
            if (Throw)
                throw new InvalidOperationException("boom");
            if (DirtyAgainInside)
                SetVerticesDirty();
        }

        protected override void UpdateMaterial() => Materials++;
    }

    CountingMesh Add(string name) => new Node(name).AddComponent<CountingMesh>();

    [Fact]
    public void DirtyMeshesAreVisitedOnceAndCleared()
    {
        var mesh = Add("m");
        Assert.True(mesh.isVerticesDirty);
        mesh.SetAllDirty();
        mesh.SetVerticesDirty();
        Assert.Equal(1, TextMeshUpdater.Get().queueCount);
        m_rig.Frame();
        Assert.Equal((1, 1), (mesh.Geometry, mesh.Materials));
        Assert.False(mesh.isVerticesDirty || mesh.isMaterialDirty);
        Assert.Equal(0, TextMeshUpdater.Get().queueCount);
        m_rig.Frame();
        Assert.Equal(1, mesh.Geometry);

        mesh.SetMaterialDirty();
        m_rig.Frame();
        Assert.Equal((1, 2), (mesh.Geometry, mesh.Materials));
    }

    [Fact]
    public void InactiveMeshesAreNotQueued()
    {
        var mesh = Add("m");
        mesh.Enabled = false;
        mesh.SetAllDirty();
        Assert.Equal(0, TextMeshUpdater.Get().queueCount);
    }

    [Fact]
    public void RegisteringInsideTheLoopIsRefused()
    {
        var mesh = Add("inner");
        mesh.DirtyAgainInside = true;
        mesh.SetVerticesDirty();
        m_rig.Frame();
        Assert.Contains(m_errors, e => e == "Trying to add inner for graphic rebuild while we are already inside a graphic rebuild loop. This is not supported.");
        Assert.Equal(0, TextMeshUpdater.Get().queueCount);
        Assert.False(TextMeshUpdater.Get().isPerformingUpdate);
        m_rig.Frame();
        Assert.Equal(1, mesh.Geometry);
    }

    [Fact]
    public void AFailingOrDestroyedEntryDoesNotStopTheOthers()
    {
        var failing = Add("failing");
        failing.Throw = true;
        var dead = Add("dead");
        var fine = Add("fine");
        failing.SetVerticesDirty();
        dead.SetVerticesDirty();
        fine.SetVerticesDirty();
        EngineObject.Destroy(dead.Node);
        m_rig.Frame();
        Assert.Equal(1, failing.Geometry);
        Assert.Equal(0, dead.Geometry);
        Assert.Equal(1, fine.Geometry);
        Assert.Contains(m_errors, e => e.Contains("boom") && e.Contains("failing"));
        Assert.Equal(0, TextMeshUpdater.Get().queueCount);
    }
}
