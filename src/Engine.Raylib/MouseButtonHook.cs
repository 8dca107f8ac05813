using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// raylib keeps only the button state, so a click shorter than one frame never shows. Its GLFW is linked in
/// privately, but the library keeps its symbol table: this finds glfwSetMouseButtonCallback there, puts a
/// callback in front of raylib's that counts left-button presses, and forwards every event unchanged.
/// When the symbols cannot be found (another build, another OS) nothing is installed and presses are read
/// from the polled state alone.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged<nint, int, int, int, void> s_previous;
    private static delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>> s_set;
    private static nint s_window;
    private static int s_presses;

    public static bool Installed => s_set != null;

    public static bool TryInstall(nint window)
    {
        if (s_set != null || !OperatingSystem.IsLinux())
        {
            return Installed;
        }

        try
        {
            var set = FindPrivateFunction("glfwSetMouseButtonCallback");
            if (set == 0)
            {
                return false;
            }

            s_set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)set;
            s_window = window;
            s_previous = s_set(window, &OnMouseButton);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            s_set = null;
            return false;
        }
    }

    public static void Uninstall()
    {
        if (s_set == null)
        {
            return;
        }

        s_set(s_window, s_previous);
        s_set = null;
        s_previous = null;
        s_presses = 0;
    }

    /// <summary>True if the left button went down since the last call.</summary>
    public static bool TakePress() => Interlocked.Exchange(ref s_presses, 0) > 0;

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action == 1)
        {
            s_presses++;
        }

        if (s_previous != null)
        {
            s_previous(window, button, action, mods);
        }
    }

    /// <summary>Address of a local function of the loaded libraylib, checked against two exported ones.</summary>
    private static nint FindPrivateFunction(string name)
    {
        string? path = FindLoadedLibrary("libraylib.so");
        if (path is null || !NativeLibrary.TryLoad(path, out var handle))
        {
            return 0;
        }

        var symbols = ReadFunctionSymbols(path, name, "InitWindow", "CloseWindow");
        if (symbols[0] == 0 || symbols[1] == 0 || symbols[2] == 0)
        {
            return 0;
        }

        nint initWindow = NativeLibrary.GetExport(handle, "InitWindow");
        nint closeWindow = NativeLibrary.GetExport(handle, "CloseWindow");
        long baseAddress = initWindow - (long)symbols[1];
        if (baseAddress + (long)symbols[2] != closeWindow)
        {
            return 0;
        }

        return (nint)(baseAddress + (long)symbols[0]);
    }

    private static string? FindLoadedLibrary(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith(fileName, StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }
        return null;
    }

    /// <summary>st_value of each named function symbol in the ELF64 .symtab, 0 when absent.</summary>
    private static ulong[] ReadFunctionSymbols(string path, params string[] names)
    {
        var result = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, Encoding.ASCII.GetBytes);
        byte[] elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            throw new InvalidDataException("not a little-endian ELF64 file");
        }

        var span = elf.AsSpan();
        long shoff = BitConverter.ToInt64(elf, 0x28);
        int shentsize = BitConverter.ToUInt16(elf, 0x3A);
        int shnum = BitConverter.ToUInt16(elf, 0x3C);
        for (int s = 0; s < shnum; s++)
        {
            int sh = checked((int)(shoff + (long)s * shentsize));
            if (BitConverter.ToUInt32(elf, sh + 4) != 2) // SHT_SYMTAB
            {
                continue;
            }

            long offset = BitConverter.ToInt64(elf, sh + 0x18);
            long size = BitConverter.ToInt64(elf, sh + 0x20);
            int link = BitConverter.ToInt32(elf, sh + 0x28);
            int strSh = checked((int)(shoff + (long)link * shentsize));
            long strOffset = BitConverter.ToInt64(elf, strSh + 0x18);
            for (long sym = offset; sym + 24 <= offset + size; sym += 24)
            {
                int i = checked((int)sym);
                if ((elf[i + 4] & 0xF) != 2) // STT_FUNC
                {
                    continue;
                }

                int nameAt = checked((int)(strOffset + BitConverter.ToUInt32(elf, i)));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0)
                {
                    continue;
                }

                var symName = span.Slice(nameAt, end);
                for (int n = 0; n < names.Length; n++)
                {
                    if (result[n] == 0 && symName.SequenceEqual(wanted[n]))
                    {
                        result[n] = BitConverter.ToUInt64(elf, i + 8);
                    }
                }
            }
        }
        return result;
    }
}
