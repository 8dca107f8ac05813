namespace cs;

/// <summary>Colour argument of <see cref="Logger.RegisterModule"/>. Log files are plain text, so it changes nothing written.</summary>
[LuaBridge.LuaClass("cs.ELogColor")]
public enum ELogColor
{
    Invalid = 0,
    Aqua = 1,
    Black = 2,
    Blue = 3,
    Brown = 4,
    DarkBlue = 5,
    Fuchsia = 6,
    Green = 7,
    Grey = 8,
    LightBlue = 9,
    Lime = 10,
    Maroon = 11,
    Navy = 12,
    Olive = 13,
    Orange = 14,
    Purple = 15,
    Red = 16,
    Silver = 17,
    Teal = 18,
    White = 19,
    Yellow = 20,
    Count = 21,
}
