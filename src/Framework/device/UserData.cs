using Engine.Scene;

namespace cs;

/// <summary>One integer, one float and one string that designers attach to a scene object for the scripts.</summary>
[LuaBridge.LuaClass("cs.UserData")]
public sealed class UserData : Component
{
    public int userDataInt;
    public float userDataFloat;
    public string userDataString = string.Empty;

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var other = (UserData)source;
        userDataInt = other.userDataInt;
        userDataFloat = other.userDataFloat;
        userDataString = other.userDataString;
    }
}
