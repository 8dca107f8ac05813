using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>
/// A few bytes of x86-64 machine code that let bound C# functions raise Lua errors without a Lua
/// wrapper. The trampoline calls the managed entry; only after that has returned (so no managed frame
/// is left on the stack) does it call lua_error when the entry reported an error. Lua's longjmp then
/// crosses native frames only. Linux x64 only: Windows unwinds longjmp through frames it must have
/// unwind data for, and other CPUs need their own code; there the bridge uses Lua-side wrappers.
/// </summary>
internal static unsafe class RaisingTrampoline
{
    private static readonly Lazy<IntPtr> s_code = new(Build);

    /// <summary>The trampoline as a lua_CFunction, or zero where it is not available.</summary>
    public static IntPtr Code => s_code.Value;

    public static bool Enabled { get; set; } = true;

    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 2, MapAnonymous = 0x20;

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int mprotect(IntPtr addr, nuint length, int prot);

    private static IntPtr Build()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return IntPtr.Zero;
        }

        try
        {
            if (!NativeLibrary.TryLoad("lua54", typeof(RaisingTrampoline).Assembly, null, out IntPtr lib)
                || !NativeLibrary.TryGetExport(lib, "lua_error", out IntPtr luaError))
            {
                return IntPtr.Zero;
            }

            IntPtr entry = (IntPtr)(delegate* unmanaged<IntPtr, int>)&NativeCallable.DispatchRaising;

            var code = new List<byte>();
            code.Add(0x53);                                   // push rbx          (also aligns the stack)
            code.AddRange([0x48, 0x89, 0xfb]);                // mov rbx, rdi      (keep L)
            code.AddRange([0x48, 0xb8]);                      // movabs rax, entry
            code.AddRange(BitConverter.GetBytes((long)entry));
            code.AddRange([0xff, 0xd0]);                      // call rax          (managed entry returns here)
            code.AddRange([0x85, 0xc0]);                      // test eax, eax
            code.AddRange([0x78, 0x02]);                      // js error
            code.Add(0x5b);                                   // pop rbx
            code.Add(0xc3);                                   // ret               (result count)
            code.AddRange([0x48, 0x89, 0xdf]);                // error: mov rdi, rbx
            code.AddRange([0x48, 0xb8]);                      // movabs rax, lua_error
            code.AddRange(BitConverter.GetBytes((long)luaError));
            code.AddRange([0xff, 0xd0]);                      // call rax          (does not return)
            code.Add(0xcc);                                   // int3

            IntPtr page = mmap(IntPtr.Zero, 4096, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (page == new IntPtr(-1) || page == IntPtr.Zero)
            {
                return IntPtr.Zero;
            }

            Marshal.Copy(code.ToArray(), 0, page, code.Count);
            if (mprotect(page, 4096, ProtRead | ProtExec) != 0)
            {
                return IntPtr.Zero;
            }

            return page;
        }
        catch (Exception)
        {
            return IntPtr.Zero;
        }
    }
}
