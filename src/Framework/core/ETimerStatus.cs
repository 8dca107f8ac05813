namespace cs;

/// <summary>Only Distroy and Runing are set by the framework; a paused timer is kept but neither ticked nor swept.</summary>
[LuaBridge.LuaClass("cs.ETimerStatus")]
public enum ETimerStatus
{
    Distroy = 0,
    Runing = 1,
    Pause = 2,
}
