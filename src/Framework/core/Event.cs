namespace cs;

/// <summary>One event on its way to the listeners; pooled by the event system.</summary>
[LuaBridge.LuaClass("cs.Event")]
public class Event
{
    public EventDefine? eventDefine;
    public EParamType eParamType = EParamType.Invalid;
    public int nDelayFrames;
    public float nDelayTime;
    public int intParam;
    public string stringParam = "";
    public object? varParam1;
    public object? varParam2;
    public object? varParam3;
    public object? varParam4;

    public enum EParamType
    {
        Invalid = -1,
        Int = 0,
        String = 1,
        Var = 2,
    }

    public void Initialize() => Reset();

    public void Clear() => Reset();

    private void Reset()
    {
        eventDefine = null;
        eParamType = EParamType.Invalid;
        nDelayFrames = 0;
        nDelayTime = 0;
        intParam = 0;
        stringParam = "";
        varParam1 = null;
        varParam2 = null;
        varParam3 = null;
        varParam4 = null;
    }
}
