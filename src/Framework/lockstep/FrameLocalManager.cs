using LuaBridge;

namespace cs;

/// <summary>
/// Offline battles: the client is its own authority. Commands run at the start of the next 16 ms logic frame, and
/// every frame that ran commands is recorded.
/// </summary>
[LuaClass("cs.FrameLocalManager")]
public class FrameLocalManager : IFrameManager
{
    private const int FrameStep = 16;

    private EState m_state = EState.Stop;
    private readonly Queue<FrameCommand> m_frameCommandQueue = new();
    private LuaFunction? m_onFrameUpdate;
    private LuaTable? m_onUpdateParam;
    private int m_nCacheTimeElapsed;
    private int m_nCurrFrameIndex;
    private List<FrameData>? m_arrFramesData;

    public enum EState
    {
        Update = 0,
        Stop = 1,
        Pause = 2,
    }

    public void StartFrame(FrameData? a_data)
    {
        if (m_arrFramesData != null)
        {
            ListPool<FrameData>.Release(m_arrFramesData);
        }

        m_arrFramesData = ListPool<FrameData>.Get();
        m_nCurrFrameIndex = 0;
        m_state = EState.Update;
    }

    public void StopFrame()
    {
        if (m_arrFramesData != null)
        {
            ListPool<FrameData>.Release(m_arrFramesData);
        }

        m_arrFramesData = null;
        m_state = EState.Stop;
    }

    public void PauseFrame()
    {
        if (m_state == EState.Update)
        {
            m_state = EState.Pause;
        }
    }

    public void RecoveryFrame()
    {
        if (m_state == EState.Pause)
        {
            m_state = EState.Update;
        }
    }

    public void UpdateFrame(int a_nMillisecondElapsed)
    {
        if (m_state != EState.Update)
        {
            return;
        }

        int total = a_nMillisecondElapsed + m_nCacheTimeElapsed;
        m_nCacheTimeElapsed = total % FrameStep;
        for (int frames = total / FrameStep; frames > 0; frames--)
        {
            RunFrame();
        }
    }

    private void RunFrame()
    {
        m_nCurrFrameIndex++;
        if (m_frameCommandQueue.Count > 0)
        {
            FrameData record = FrameData.Get();
            record.frameID = m_nCurrFrameIndex;
            FrameCommandFactory factory = FrameCommandFactory.Get();
            // Commands queued by a command while this loop runs still belong to this frame.
            while (m_frameCommandQueue.Count > 0)
            {
                FrameCommand command = m_frameCommandQueue.Dequeue();
                command.ExecCommand();
                record.commands!.Add(command.Serialization());
                factory.Release(command);
            }
            m_arrFramesData?.Add(record);
        }
        if (m_onFrameUpdate is { IsAlive: true } callback)
        {
            using var call = callback.BeginCall();
            call.Push(m_onUpdateParam);
            call.Push(FrameStep);
            call.Invoke();
        }
    }

    public void SendFrameCommand(FrameCommand a_command)
    {
        if (a_command != null)
        {
            m_frameCommandQueue.Enqueue(a_command);
        }
    }

    public void SetFrameUpdateCallback(LuaFunction? a_callback, LuaTable? a_param)
    {
        LuaSlot.Replace(ref m_onFrameUpdate, a_callback);
        LuaSlot.Replace(ref m_onUpdateParam, a_param);
    }

    public int GetCurrentFrame() => m_nCurrFrameIndex;

    /// <summary>The record of frames that ran commands (the list itself); null after <see cref="StopFrame"/>.</summary>
    public List<FrameData>? GetFramesData() => m_arrFramesData;
}
