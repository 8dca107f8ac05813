using lockstep.proto;
using LuaBridge;

namespace cs;

/// <summary>
/// The game's network frame manager: sends commands to the battle server, turns its pushed frames into
/// <see cref="Frame"/>s, and recovers from reconnection and re-entry by asking for the frames it missed.
/// </summary>
/// <remarks>
/// Frames pushed while reconnecting or re-entering wait in a cache until the lost-frame answer arrives; the
/// answer's range says which of them it already carries. A frame whose progress number was received before is
/// dropped with its commands, so no command ever runs twice, however answers and pushes interleave.
/// </remarks>
[LuaClass("Qz.QzFrameSyncManager")]
public class QzFrameSyncManager : FrameSyncManager
{
    private const string FrameSyncModule = "frameSync";
    private const string BattleCheckModule = "battleCheck";
    private const string CommonModule = "common";

    private readonly List<Frame> m_cacheFrameList = new();
    private int m_nFrameProgress;
    private readonly FrameProgressSet m_receivedProgress = new();
    private readonly Action<int, byte[], int> m_onFramesReceived;
    private readonly Action<int, byte[], int> m_onLostFramesReceived;

    public QzFrameSyncManager()
    {
        m_onFramesReceived = OnFramesReceived;
        m_onLostFramesReceived = _OnLostFramesReceived;
    }

    public string battleGUID { get; set; } = "";

    public int battleServerType { get; set; }

    /// <summary>The highest progress number received so far (what a lost-frame request names).</summary>
    public int frameProgress => m_nFrameProgress;

    /// <summary>The time offset the pacing adds to the clock, in ms.</summary>
    public int timeOffset => m_nTimeOffset;

    public void Reconnect()
    {
        m_state = EState.Reconnect;
        SocketManager.Get().ReconnectSocket(battleServerType);
    }

    public void ReenterBattle()
    {
        m_state = EState.ReenterBattle;
        RequestLostFrames();
    }

    public void RequestLostFrames()
    {
        int reqId = BattleMessages.CmdId(BattleMessages.SendLostFrameDataToClientReq);
        int rspId = BattleMessages.CmdId(BattleMessages.SendLostFrameDataToClientRsp);
        if (reqId == 0 || rspId == 0)
        {
            return;
        }

        var request = new SendLostFrameDataToClientReq { uniqueKey = battleGUID, frameSynProcess = m_nFrameProgress };
        SocketManager.Get().SendMsg(battleServerType, reqId, request);
        Logger.LogEx(CommonModule, "发送请求丢失帧数据消息");
        // A second request while an answer is awaited is sent, but its wait is refused: the first one answers.
        SocketManager.Get().WaitMsg(rspId, m_onLostFramesReceived, 0, null);
    }

    public override void SendFrameCommand(FrameCommand a_frameCommand)
    {
        if (a_frameCommand == null)
        {
            return;
        }

        int id = BattleMessages.CmdId(BattleMessages.SendFrameDataReq);
        if (id == 0)
        {
            return;
        }

        FrameCommandData data = a_frameCommand.Serialization();
        var request = new SendFrameDataReq
        {
            uniqueKey = battleGUID,
            frameCmdData = new FrameCmdData
            {
                Seat = data.seat,
                sendTime = (long)(Engine.Time.RealTime * 1000),
                Type = data.type,
                Param1 = data.param1,
                Param2 = data.param2,
                Param3 = data.param3,
            },
        };
        SocketManager.Get().SendMsg(battleServerType, id, request);
        if (Logger.IsModuleEnabled(FrameSyncModule))
        {
            Logger.LogEx(FrameSyncModule, "SendFrameCommand seat:{0} type:{1} param1:{2} param2:{3} param3:{4}",
                data.seat, data.type, data.param1, data.param2, data.param3);
        }
    }

    /// <summary>Every pushed "FrameSynchronizationDataRsp".</summary>
    public void OnFramesReceived(int a_serverType, byte[] a_data, int a_nLength)
    {
        bool caching = m_state is EState.Reconnect or EState.ReenterBattle;
        Logger.LogEx(FrameSyncModule, caching ? "重连" : "收到消息");
        FrameSynchronizationDataRsp? push = Parse<FrameSynchronizationDataRsp>(a_data, a_nLength);
        if (push == null)
        {
            return;
        }

        if (caching)
        {
            _PhraseServerFramesData(push.frameDatas, m_cacheFrameList);
            return;
        }
        List<Frame> frames = ListPool<Frame>.Get();
        _PhraseServerFramesData(push.frameDatas, frames);
        _ReceiveFrames(frames);
        ListPool<Frame>.Release(frames);
    }

    public void _PhraseServerFramesData(List<lockstep.proto.FrameData> a_serverFrames, List<Frame> a_result)
    {
        FrameCommandFactory factory = FrameCommandFactory.Get();
        bool log = Logger.IsModuleEnabled(FrameSyncModule);
        foreach (lockstep.proto.FrameData serverFrame in a_serverFrames)
        {
            Frame frame = _GetFrameObj();
            frame.frameIdx = serverFrame.frameId;
            frame.frameProgress = serverFrame.frameSynProcess;
            frame.commands ??= new List<FrameCommand>();
            foreach (FrameCmdData cmd in serverFrame.frameCmdDatas)
            {
                var data = new FrameCommandData(cmd.Seat, cmd.Type, cmd.Param1, cmd.Param2, cmd.Param3);
                FrameCommand? command = factory.Create(data);
                if (command == null)
                {
                    // A type no script registered cannot run; skipping it keeps the rest of the frame.
                    Logger.Error("无法创建帧命令，已跳过 seat:{0} type:{1} frame:{2}", data.seat, data.type, frame.frameIdx);
                    continue;
                }
                if (log)
                {
                    Logger.LogEx(FrameSyncModule, "ReceiveFrameCommand seat:{0} type:{1} param1:{2} param2:{3} param3:{4}",
                        data.seat, data.type, data.param1, data.param2, data.param3);
                }

                frame.commands.Add(command);
            }
            a_result.Add(frame);
        }
    }

    public int _CalculateFrameProdress(List<Frame> a_frames)
    {
        int progress = -1;
        foreach (Frame frame in a_frames)
        {
            if (frame.frameProgress > progress)
            {
                progress = frame.frameProgress;
            }
        }
        return progress;
    }

    protected override void _ReceiveFrames(List<Frame> a_frames)
    {
        DropReceivedBefore(a_frames);
        int progress = _CalculateFrameProdress(a_frames);
        if (progress > m_nFrameProgress)
        {
            m_nFrameProgress = progress;
        }

        if (Logger.IsModuleEnabled(FrameSyncModule))
        {
            Logger.LogEx(FrameSyncModule, "_ReceiveFrames nNewProgress：{0}  m_nFrameProgress: {1}", progress, m_nFrameProgress);
        }

        base._ReceiveFrames(a_frames);
    }

    /// <summary>Removes, in place, frames whose progress number arrived before; their commands go back unrun.
    /// A frame without a progress number (0 or less) cannot be told apart and is kept.</summary>
    private void DropReceivedBefore(List<Frame> a_frames)
    {
        int kept = 0;
        for (int i = 0; i < a_frames.Count; i++)
        {
            Frame frame = a_frames[i];
            if (frame.frameProgress > 0 && !m_receivedProgress.Add(frame.frameProgress))
            {
                if (Logger.IsModuleEnabled(FrameSyncModule))
                {
                    Logger.LogEx(FrameSyncModule, "重复帧已丢弃 progress:{0} frame:{1}", frame.frameProgress, frame.frameIdx);
                }

                _ReleaseFrameObj(frame, true);
                continue;
            }
            a_frames[kept++] = frame;
        }
        a_frames.RemoveRange(kept, a_frames.Count - kept);
    }

    /// <summary>The answer to <see cref="RequestLostFrames"/>.</summary>
    public void _OnLostFramesReceived(int a_serverType, byte[] a_data, int a_length)
    {
        SendLostFrameDataToClientRsp? answer = Parse<SendLostFrameDataToClientRsp>(a_data, a_length);
        // An answer that cannot be read is reported to the scripts as a failure, like a refusal.
        int code = answer?.Code ?? -1;
        if (answer != null && code == 0 && m_state != EState.Stop)
        {
            Merge(answer);
        }

        EventSystem.Get().SendEventImmediate((int)EQzEventID.FrameSyncLostFramesReceived, code);
    }

    private void Merge(SendLostFrameDataToClientRsp a_answer)
    {
        List<Frame> frames = ListPool<Frame>.Get();
        _PhraseServerFramesData(a_answer.frameDatas, frames);
        int start = a_answer.startFrameSynProcess;
        int end = a_answer.endFrameSynProcess;
        foreach (Frame cached in m_cacheFrameList)
        {
            if (cached.frameProgress < start || cached.frameProgress > end)
            {
                frames.Add(cached);
            }
            else
            {
                _ReleaseFrameObj(cached, true);
            }
        }
        m_cacheFrameList.Clear();
        _ReceiveFrames(frames);
        ListPool<Frame>.Release(frames);
        Logger.LogEx(BattleCheckModule, "获取丢失帧数据成功，当前进度：{0} 最大帧的有效帧：{1}", m_nFrameProgress, _GetMaxValidFrameCount());
        UpdateAllFrames();
        // Only a re-entry moves the clock forward to the replayed present. Any other answer keeps the offset a
        // re-entry set: resetting it would put the clock minutes behind the frames and stall the battle.
        if (m_state == EState.ReenterBattle)
        {
            m_nTimeOffset = m_nMaxFrameCount * m_nServerFrameTimeStep;
        }

        m_state = EState.Update;
    }

    protected override void _OnFrameStart()
    {
        int id = BattleMessages.CmdId(BattleMessages.FrameSynchronizationDataRsp);
        if (id != 0)
        {
            SocketManager.Get().RegisterMsgHandler(id, m_onFramesReceived);
        }
    }

    protected override void _OnFrameStop()
    {
        if (!SocketManager.HasInstance)
        {
            return;
        }

        SocketManager sockets = SocketManager.Get();
        int id = BattleMessages.CmdId(BattleMessages.FrameSynchronizationDataRsp);
        if (id != 0 && sockets.GetHandler(id) is MessageHandlerNormal own && own.onMsgReceived == m_onFramesReceived)
        {
            sockets.UnRegisterMsgHandler(id);
        }
        // An answer still awaited belongs to this battle alone.
        int rspId = BattleMessages.CmdId(BattleMessages.SendLostFrameDataToClientRsp);
        if (rspId != 0 && sockets.GetHandler(rspId) is MessageHandlerNormal wait && wait.onMsgReceived == m_onLostFramesReceived)
        {
            sockets.CancelWaitMsg(rspId);
        }

        foreach (Frame cached in m_cacheFrameList)
        {
            _ReleaseFrameObj(cached, true);
        }

        m_cacheFrameList.Clear();
    }

    private static T? Parse<T>(byte[] a_data, int a_nLength) where T : class
    {
        try
        {
            return CSPacket.Deserialize<T>(a_data, 0, a_nLength);
        }
        catch (Exception e) when (e is ProtoBuf.ProtoException or EndOfStreamException or InvalidOperationException or OverflowException or ArgumentException)
        {
            Logger.Error("战斗消息解析失败 {0}：{1}", typeof(T).Name, e.Message);
            return null;
        }
    }
}
