namespace cs;

/// <summary>
/// The lockstep messages by the names the message table knows them by. Ids are looked up at each use, so a
/// table loaded later (or replaced by a hot update) is honoured.
/// </summary>
internal static class BattleMessages
{
    public const string SendFrameDataReq = "SendFrameDataReq";
    public const string FrameSynchronizationDataRsp = "FrameSynchronizationDataRsp";
    public const string SendLostFrameDataToClientReq = "SendLostFrameDataToClientReq";
    public const string SendLostFrameDataToClientRsp = "SendLostFrameDataToClientRsp";

    /// <summary>The id of the message, or 0 after logging an error when the table does not name it: id 0 would
    /// send to nobody and make the frame handler and the lost-frame wait collide.</summary>
    public static int CmdId(string a_strName)
    {
        int id = JsonBase.Load()?.GetCmdID(a_strName) ?? 0;
        if (id == 0)
        {
            Logger.Error("消息表中没有消息{0}", a_strName);
        }

        return id;
    }
}
