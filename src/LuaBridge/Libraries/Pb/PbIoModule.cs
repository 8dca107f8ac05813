using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// The <c>pb.io</c> module: whole files and the standard streams in binary. <c>read([name])</c> gives
/// the bytes of a file (standard input without a name), <c>write(...)</c> writes to standard output,
/// <c>dump(name, ...)</c> writes a file. Failures return nil, "name: reason", errno as Lua's io does.
/// </summary>
internal sealed class PbIoModule(PbContext ctx)
{
    public static void Push(PbContext ctx, IntPtr L)
    {
        var m = new PbIoModule(ctx);
        lua_createtable(L, 0, 3);
        ctx.SetFunction(L, "read", m.Read, "io.read");
        ctx.SetFunction(L, "write", m.Write, "io.write");
        ctx.SetFunction(L, "dump", m.Dump, "io.dump");
    }

    private int Read(IntPtr L, int top)
    {
        string? name = lua_type(L, 1) <= TNil ? null : PbLua.CheckString(ctx.Lua, L, 1, "read");
        byte[] bytes;
        try
        {
            if (name is null)
            {
                using var input = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                bytes = copy.ToArray();
            }
            else
            {
                bytes = File.ReadAllBytes(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PbFiles.FailResult(L, name, e);
        }
        lua_settop(L, 0);
        PbLua.PushBytes(L, bytes);
        return 1;
    }

    private int Write(IntPtr L, int top)
    {
        int args = lua_gettop(L);
        try
        {
            using var output = Console.OpenStandardOutput();
            WriteAll(L, output, 1, args, "write");
            output.Flush();
        }
        catch (IOException e)
        {
            return PbFiles.FailResult(L, null, e);
        }
        lua_settop(L, 0);
        lua_pushboolean(L, 1);
        return 1;
    }

    private int Dump(IntPtr L, int top)
    {
        int args = lua_gettop(L);
        string name = PbLua.CheckString(ctx.Lua, L, 1, "dump");
        for (int i = 2; i <= args; i++)
        {
            ctx.CheckData(L, i, "dump");
        }

        try
        {
            using var file = new FileStream(name, FileMode.Create, FileAccess.Write);
            WriteAll(L, file, 2, args, "dump");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PbFiles.FailResult(L, name, e);
        }
        lua_settop(L, 0);
        lua_pushboolean(L, 1);
        return 1;
    }

    private void WriteAll(IntPtr L, Stream output, int first, int last, string function)
    {
        for (int i = first; i <= last; i++)
        {
            output.Write(ctx.CheckData(L, i, function));
        }
    }
}
