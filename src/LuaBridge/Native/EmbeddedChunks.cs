using System.Collections.Concurrent;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Native;

/// <summary>
/// The bridge's own Lua code: .lua files embedded in this assembly (src/LuaBridge/Lua), loaded under a chunk
/// name that names the file, so errors and tracebacks point at a real source file.
/// </summary>
internal static unsafe class EmbeddedChunks
{
    /// <summary>How the chunk names of these files start; script positions in error messages skip them.</summary>
    public const string ChunkPrefix = "@LuaBridge/Lua/";

    private static readonly ConcurrentDictionary<string, byte[]> s_sources = new(StringComparer.Ordinal);

    /// <summary>Pushes the compiled chunk of the embedded file <paramref name="fileName"/> ("ClassBuilder.lua").</summary>
    public static void Load(IntPtr L, string fileName)
    {
        byte[] source = s_sources.GetOrAdd(fileName, Read);
        string chunkName = ChunkPrefix + fileName;
        int status;
        fixed (byte* s = source)
        fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0"))
        fixed (byte* mode = "t\0"u8)
        {
            status = luaL_loadbufferx(L, s, (nuint)source.Length, name, mode);
        }

        if (status != Ok)
        {
            string message = ValueMarshal.RawString(L, -1) ?? "syntax error";
            lua_pop(L, 1);
            throw new InvalidOperationException("bridge chunk " + fileName + " does not load: " + message);
        }
    }

    private static byte[] Read(string fileName)
    {
        using var stream = typeof(EmbeddedChunks).Assembly.GetManifestResourceStream("LuaBridge.Lua." + fileName)
            ?? throw new InvalidOperationException("bridge chunk " + fileName + " is not embedded");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
