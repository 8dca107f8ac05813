using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace LuaBridge.Native;

/// <summary>
/// Turns Lua strings into C# strings. Short strings (the ones Lua interns) go through a small
/// direct-mapped cache keyed by the Lua string's address and checked against its bytes, so reading the
/// same name or key again allocates nothing.
/// </summary>
internal sealed unsafe class LuaStrings
{
    private const int MaxCached = 40;
    private const int Slots = 512;

    private readonly Entry[] _entries = new Entry[Slots];

    private struct Entry
    {
        public IntPtr Address;
        public byte[]? Bytes;
        public string? Text;
    }

    public string Get(byte* p, int length)
    {
        if (length == 0)
        {
            return string.Empty;
        }

        if (length > MaxCached)
        {
            return Encoding.UTF8.GetString(p, length);
        }

        var bytes = new ReadOnlySpan<byte>(p, length);
        int slot = (int)(((ulong)p >> 4) ^ (ulong)length) & (Slots - 1);
        ref Entry e = ref _entries[slot];
        if (e.Address == (IntPtr)p && e.Bytes!.AsSpan().SequenceEqual(bytes))
        {
            return e.Text!;
        }

        string text = Encoding.UTF8.GetString(bytes);
        e.Address = (IntPtr)p;
        e.Bytes = bytes.ToArray();
        e.Text = text;
        return text;
    }

    /// <summary>Pushes a C# string as UTF-8 without allocating for strings up to 512 chars.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, string s)
    {
        if (s.Length == 0)
        {
            byte none = 0;
            LuaNative.lua_pushlstring(L, &none, 0);
            return;
        }
        if (s.Length <= 512)
        {
            byte* buf = stackalloc byte[s.Length * 3];
            int n;
            fixed (char* c = s)
            {
                n = Encoding.UTF8.GetBytes(c, s.Length, buf, s.Length * 3);
            }

            LuaNative.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* b = rented)
            {
                LuaNative.lua_pushlstring(L, b, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
