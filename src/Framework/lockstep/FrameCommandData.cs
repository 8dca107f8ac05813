using LuaBridge;

namespace cs;

/// <summary>One command as five integers, copied by value: what travels on the wire and what local battles record.</summary>
[LuaClass("cs.FrameCommandData")]
public struct FrameCommandData
{
    public int seat;
    public int type;
    public int param1;
    public int param2;
    public int param3;

    public FrameCommandData(int a_nSeat, int a_nType, int a_nParam1, int a_nParam2, int a_nParam3)
    {
        seat = a_nSeat;
        type = a_nType;
        param1 = a_nParam1;
        param2 = a_nParam2;
        param3 = a_nParam3;
    }

    /// <summary>Seat 0, the given type, zero parameters: what a command is loaded with when it is recycled.</summary>
    public static FrameCommandData Cleared(int a_nType) => new(0, a_nType, 0, 0, 0);
}
