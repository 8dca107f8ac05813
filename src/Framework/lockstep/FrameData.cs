using LuaBridge;

namespace cs;

/// <summary>One recorded local frame: its index and the commands it executed, so scripts can read a battle's input back.</summary>
[LuaClass("cs.FrameData")]
public class FrameData
{
    private static ObjectPool<FrameData>? ms_pool;

    public int frameID;
    public List<FrameCommandData>? commands;

    public static FrameData Get()
    {
        ms_pool ??= new ObjectPool<FrameData>();
        FrameData data = ms_pool.Get();
        data.frameID = 0;
        data.commands = ListPool<FrameCommandData>.Get();
        return data;
    }

    public static void Release(FrameData a_obj)
    {
        if (ms_pool == null)
        {
            return;
        }

        if (a_obj.commands != null)
        {
            ListPool<FrameCommandData>.Release(a_obj.commands);
        }

        a_obj.commands = null;
        ms_pool.Release(a_obj);
    }

    public static void ClearPool()
    {
        ms_pool?.Clear();
        ms_pool = null;
    }
}
