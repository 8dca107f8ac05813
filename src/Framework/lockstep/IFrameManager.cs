using LuaBridge;

namespace cs;

/// <summary>A battle's frame loop, local or networked; the battle driver owns one per battle.</summary>
public interface IFrameManager
{
    void StartFrame(FrameData? a_data);
    void StopFrame();
    void PauseFrame();
    void RecoveryFrame();
    void UpdateFrame(int a_nMillisecondElapsed);
    void SendFrameCommand(FrameCommand a_command);
    /// <summary>The callback is called as callback(a_param, elapsedMilliseconds) after every logic frame.</summary>
    void SetFrameUpdateCallback(LuaFunction? a_callback, LuaTable? a_param);
    int GetCurrentFrame();
}
