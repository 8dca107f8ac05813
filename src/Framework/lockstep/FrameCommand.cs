using LuaBridge;

namespace cs;

/// <summary>
/// A frame command: a thin wrapper around its Lua object, which provides "GetCommandType", "ExecCommand",
/// "Deserialization" and "Serialization" in method-call form. The operations are virtual so that a command can
/// also be written in C# (the benchmarks measure the frame core with such commands).
/// </summary>
[LuaClass("cs.FrameCommand")]
public class FrameCommand
{
    private const string NotInitialised = "帧命令错误，没有初始化";

    private LuaTable? m_luaTable;

    public LuaTable? table
    {
        get => m_luaTable;
        set => m_luaTable = value;
    }

    public virtual int GetCommandType()
    {
        if (!HasTable())
        {
            return -1;
        }

        return m_luaTable!.InvokeMethod<int>("GetCommandType");
    }

    public virtual void ExecCommand()
    {
        if (HasTable())
        {
            m_luaTable!.CallMethod("ExecCommand");
        }
    }

    public virtual void Deserialization(FrameCommandData a_data)
    {
        if (HasTable())
        {
            m_luaTable!.CallMethod("Deserialization", a_data);
        }
    }

    public virtual FrameCommandData Serialization()
    {
        if (!HasTable())
        {
            return default;
        }

        return m_luaTable!.InvokeMethod<FrameCommandData>("Serialization");
    }

    public void Clear() => Deserialization(FrameCommandData.Cleared(GetCommandType()));

    private bool HasTable()
    {
        if (m_luaTable != null)
        {
            return true;
        }

        Logger.Error(NotInitialised);
        return false;
    }
}
