using System.Runtime.InteropServices;

namespace LuaBridge.Libraries;

/// <summary>
/// The settings of one cjson module instance. It lives in a Lua userdata that the module's functions
/// close over, so an instance made by <c>cjson.new()</c> is freed when Lua collects the module.
/// Enumerated settings keep the index of their option ("off" 0, "on" 1, "null" 2).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct JsonConfig
{
    public int EncodeSparseConvert;
    public int EncodeSparseRatio;
    public int EncodeSparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;
    public int EncodeNumberPrecision;
    public int EncodeKeepBuffer;
    public int EncodeInvalidNumbers;
    public int DecodeInvalidNumbers;

    public const int InvalidNumbersAsNull = 2;

    public static JsonConfig Default => new()
    {
        EncodeSparseConvert = 0,
        EncodeSparseRatio = 2,
        EncodeSparseSafe = 10,
        EncodeMaxDepth = 1000,
        DecodeMaxDepth = 1000,
        EncodeNumberPrecision = 14,
        EncodeKeepBuffer = 1,
        EncodeInvalidNumbers = 0,
        DecodeInvalidNumbers = 1,
    };
}
