using Engine.Diagnostics;
using Engine.Scene;

namespace cs;

/// <summary>Once a frame, redraws every <see cref="TextMesh"/> marked dirty since the last frame.</summary>
public sealed class TextMeshUpdater : BehaviourSingleton<TextMeshUpdater>
{
    private const string RegisterInsideLoopMessage =
        "Trying to add {0} for graphic rebuild while we are already inside a graphic rebuild loop. This is not supported.";

    private bool m_bPerformingUpdate;
    private readonly IndexedSet<TextMesh> m_arrRebuildQueue = new();

    public int queueCount => m_arrRebuildQueue.Count;

    public bool isPerformingUpdate => m_bPerformingUpdate;

    /// <summary>Queues <paramref name="textMesh"/> once; refused (false) while the queue is being worked through.</summary>
    public static bool RegisterForRebuild(TextMesh textMesh) => Get().InternalRegister(textMesh);

    private bool InternalRegister(TextMesh textMesh)
    {
        if (m_bPerformingUpdate)
        {
            EngineLog.Error(string.Format(RegisterInsideLoopMessage, textMesh));
            return false;
        }
        m_arrRebuildQueue.AddUnique(textMesh);
        return true;
    }

    protected override void Update()
    {
        if (m_arrRebuildQueue.Count == 0)
        {
            return;
        }

        m_bPerformingUpdate = true;
        try
        {
            for (int i = 0; i < m_arrRebuildQueue.Count; i++)
            {
                var entry = m_arrRebuildQueue[i];
                if (EngineObject.IsNullOrDead(entry))
                {
                    continue;
                }

                try
                {
                    entry.Rebuild();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, entry.ToString());
                }
            }
        }
        finally
        {
            m_arrRebuildQueue.Clear();
            m_bPerformingUpdate = false;
        }
    }

    protected override void _Initialize()
    {
    }

    protected override void _Clear() => m_arrRebuildQueue.Clear();
}
