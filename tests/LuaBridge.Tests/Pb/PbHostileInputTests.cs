using Xunit;

namespace LuaBridge.Tests.Pb;

/// <summary>Bytes from a peer may be anything: they raise Lua errors, never crash, never make pb allocate beyond them.</summary>
public class PbHostileInputTests : PbTestBase
{
    public static TheoryData<string, string> BadInput => new()
    {
        { "7A", "invalid bytes length: 0 (at offset 2)" },                 // str: a length-delimited tag and nothing
        { "7A05", "unfinished bytes (len 5 at offset 3)" },               // a length beyond the data
        { "8A01FFFFFFFF0F", "invalid bytes length: -1 (at offset 8)" },   // inner with a 4 GB length
        { "8A01FFFFFFFF07", "unfinished bytes (len 2147483647 at offset 8)" },
        { "08FFFFFFFFFFFFFFFFFFFF01", "invalid varint value at offset 2" },
        { "80", "invalid varint value at offset 1" },                      // a tag cut short
        { "9F06", "invalid wire type 7 at offset 3" },                     // unknown field 99, wire type 7
        { "00", "invalid field number 0 at offset 2" },
        { "0D00000000", "type mismatch for field 'i32' at offset 2, varint expected for type int32, got 32bit" },
        { "6200", "type mismatch for field 'kind' at offset 2, varint expected for type enum, got bytes" },
        { "8801", "type mismatch for field 'inner' at offset 3, bytes expected for type message, got varint" },
        { "A80100", "type mismatch for repeated field 'counts' at offset 3, bytes expected for type message, got varint" },
        { "9501", "type mismatch for repeated field 'inners' at offset 3, bytes expected for type message, got 32bit" },
        { "9D0100000000", "type mismatch for packed repeated field 'packed' at offset 3, varint expected for type int32, got 32bit" },
        { "8A0103080118", "invalid varint value at offset 7" },           // inner: a varint cut inside the sub-message
        { "0C", "unexpected end of group 1 at offset 2" },
        { "9B06", "unfinished group 99 at offset 3" },
        { "9B060C", "unmatched end of group 1 at offset 4" },
        { "4D0000", "invalid fixed32 value at offset 2" },
        { "41000000", "invalid fixed64 value at offset 2" },
        { "9A0103FFFFFF", "invalid varint value at offset 4" },           // a packed run ending inside a varint
        { "AA01030A0561", "unfinished bytes (len 5 at offset 6)" },       // a map key running past its entry
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Malformed_bytes_raise_errors_that_say_where(string hexBytes, string message)
    {
        Lua.SetGlobal("bytes", Convert.FromHexString(hexBytes));
        Assert.Equal("DoString:1: " + message, ErrorOf("pb.decode('test.All', bytes)"));
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void Every_truncation_of_a_valid_message_decodes_or_raises()
    {
        byte[] full = AllMsg.Serialize(AllMsg.Full());
        for (int n = 0; n < full.Length; n++)
        {
            Lua.SetGlobal("bytes", full.AsSpan(0, n).ToArray());
            string r = Run("local ok, e = pcall(pb.decode, 'test.All', bytes) return ok and 'ok' or e");
            Assert.True(r == "ok" || r.Contains("offset"), r);
        }
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void Randomly_damaged_messages_decode_or_raise_and_leave_the_state_sound()
    {
        byte[] full = AllMsg.Serialize(AllMsg.Full());
        var random = new Random(1234);
        Lua.DoString("pb.option 'enable_hooks'");
        for (int round = 0; round < 3000; round++)
        {
            byte[] bytes = (byte[])full.Clone();
            int changes = 1 + random.Next(4);
            for (int i = 0; i < changes; i++)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            Lua.SetGlobal("bytes", bytes);
            string r = Run("local ok, e = pcall(pb.decode, 'test.All', bytes) return ok and 'ok' or e");
            Assert.True(r == "ok" || r.StartsWith("DoString:1: "), r);
        }
        Assert.Equal(0, Lua.StackTop);
        Assert.Equal("7", Run("return pb.decode('test.Inner', unhex('0807')).id"));
    }

    [Fact]
    public void Deep_nesting_is_refused_both_ways()
    {
        // 200 nested Node.child messages, built inside out.
        byte[] inner = [0x10, 0x01];
        for (int i = 0; i < 200; i++)
        {
            var outer = new List<byte> { 0x0a };
            int len = inner.Length;
            while (len >= 0x80)
            {
                outer.Add((byte)(len | 0x80));
                len >>= 7;
            }
            outer.Add((byte)len);
            outer.AddRange(inner);
            inner = outer.ToArray();
        }
        Lua.SetGlobal("deep", inner);
        Assert.Contains("message nesting deeper than 100", ErrorOf("pb.decode('test.Node', deep)"));
        Assert.Contains("message too many levels", ErrorOf("local n = {} n.child = n pb.encode('test.Node', n)"));
        Assert.Equal("1", Run("local m = { v = 1 } for i = 1, 50 do m = { child = m } end m = pb.decode('test.Node', pb.encode('test.Node', m)) for i = 1, 50 do m = m.child end return m.v"));
        // Groups nest on the wire without lengths: 200 unknown groups inside each other.
        Lua.SetGlobal("groups", Enumerable.Repeat(new byte[] { 0x9B, 0x06 }, 200).SelectMany(b => b).ToArray());
        Assert.Contains("groups nested too deeply", ErrorOf("pb.decode('test.All', groups)"));
    }

    [Fact]
    public void A_lying_length_allocates_nothing_before_failing()
    {
        // A 12-byte message claiming a 2 GB string field.
        Lua.SetGlobal("bytes", Convert.FromHexString("7AFFFFFFFF07" + "41424344"));
        Lua.DoString("pcall(pb.decode, 'test.All', bytes)");
        Lua.CollectGarbage();
        long lua = Lua.MemoryBytes;
        long clr = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Lua.DoString("pcall(pb.decode, 'test.All', bytes)");
        }

        long clrPerCall = (GC.GetAllocatedBytesForCurrentThread() - clr) / 100;
        Lua.CollectGarbage();
        Assert.True(Lua.MemoryBytes - lua < 64 * 1024, $"Lua memory grew by {Lua.MemoryBytes - lua}");
        Assert.True(clrPerCall < 64 * 1024, $"{clrPerCall} managed bytes per failed decode");
    }

    [Fact]
    public void Memory_for_a_decoded_message_grows_with_its_bytes_only()
    {
        // 64 KB of packed zeros and 32 K empty sub-messages: a few tens of bytes of Lua memory per input byte.
        var packed = new List<byte> { 0x9A, 0x01, 0x80, 0x80, 0x04 };
        packed.AddRange(new byte[65536]);
        var messages = new List<byte>();
        for (int i = 0; i < 32768; i++)
        {
            messages.AddRange(new byte[] { 0x92, 0x01, 0x00 });
        }

        foreach (var bytes in new[] { packed.ToArray(), messages.ToArray() })
        {
            Lua.SetGlobal("bytes", bytes);
            Lua.CollectGarbage();
            long before = Lua.MemoryBytes;
            Lua.DoString("kept = pb.decode('test.All', bytes)");
            long grown = Lua.MemoryBytes - before;
            Assert.True(grown < 200L * bytes.Length, $"{grown} bytes of Lua memory for {bytes.Length} input bytes");
            Lua.DoString("kept = nil");
        }
        Lua.SetGlobal("packedBytes", packed.ToArray());
        Lua.SetGlobal("messageBytes", messages.ToArray());
        Assert.Equal("65536 32768", Run("return #pb.decode('test.All', packedBytes).packed .. ' ' .. #pb.decode('test.All', messageBytes).inners"));
    }

    [Fact]
    public void Decoding_a_message_allocates_no_managed_memory_once_warm()
    {
        Lua.SetGlobal("bytes", AllMsg.Serialize(AllMsg.Full()));
        var loop = Lua.LoadString("for i = 1, 200 do pb.decode('test.All', bytes) pb.encode('test.All', pb.decode('test.All', bytes)) end");
        loop.Call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call();
        long perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / 400;
        Assert.True(perCall < 8, $"{perCall} managed bytes per encode or decode");
        loop.Dispose();
    }
}
