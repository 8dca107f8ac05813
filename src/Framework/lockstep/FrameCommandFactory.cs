using LuaBridge;

namespace cs;

/// <summary>
/// Creates frame commands by type from the Lua classes scripts register, and pools released commands per type
/// so that a running network battle creates no new Lua objects once the pools are warm.
/// </summary>
[LuaClass("cs.FrameCommandFactory")]
public class FrameCommandFactory : Singleton<FrameCommandFactory>
{
    private Dictionary<int, LuaTable>? m_dictCommandTypes;
    private Dictionary<int, Stack<FrameCommand>>? m_commandPools;

    [LuaIgnore]
    protected override void _Initialize()
    {
        m_dictCommandTypes ??= new Dictionary<int, LuaTable>();
        m_commandPools ??= new Dictionary<int, Stack<FrameCommand>>();
    }

    [LuaIgnore]
    protected override void _Clear()
    {
        m_dictCommandTypes = null;
        m_commandPools = null;
    }

    public FrameCommand? Create(FrameCommandData a_data)
    {
        FrameCommand? command = Create(a_data.type);
        command?.Deserialization(a_data);
        return command;
    }

    public FrameCommand? Create(int a_nType)
    {
        if (m_commandPools != null && m_commandPools.TryGetValue(a_nType, out var pool))
        {
            while (pool.Count > 0)
            {
                FrameCommand pooled = pool.Pop();
                // The factory outlives the game world: a command whose Lua object went with an earlier Lua state
                // (a world started again in this process) is dropped, not handed to the new battle.
                if (pooled.table is null or { IsAlive: true })
                {
                    return pooled;
                }
            }
        }

        if (m_dictCommandTypes == null || !m_dictCommandTypes.TryGetValue(a_nType, out var creator))
        {
            return null;
        }

        return new FrameCommand { table = creator.InvokeMethod<LuaTable>("new") };
    }

    public void Release(FrameCommand? a_commnad)
    {
        if (a_commnad == null || m_commandPools == null)
        {
            return;
        }

        a_commnad.Clear();
        // Pooled under what the object reports after clearing: a script may change its type there.
        int type = a_commnad.GetCommandType();
        if (!m_commandPools.TryGetValue(type, out var pool))
        {
            pool = new Stack<FrameCommand>();
            m_commandPools.Add(type, pool);
        }
        pool.Push(a_commnad);
    }

    public void Clear() => m_commandPools?.Clear();

    public void RegisterScriptCommandType(int a_nType, LuaTable? a_commandCreator)
    {
        if (a_commandCreator == null || m_dictCommandTypes == null)
        {
            return;
        }

        if (a_nType < 0)
        {
            Logger.Error("帧命令类型错误，无法注册类型{0}", a_nType);
            return;
        }
        if (m_dictCommandTypes.TryGetValue(a_nType, out var old) && !ReferenceEquals(old, a_commandCreator))
        {
            old.Dispose();
        }

        m_dictCommandTypes[a_nType] = a_commandCreator;
    }
}
