using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// Counts mouse-button presses as the window system reports them, so a press and release that both
/// arrive before one frame (a touchpad tap, a quick click) still count: raylib reads the buttons once
/// a frame and keeps only the last state. The count comes from the window's own button callback,
/// chained in front of raylib's. raylib links its window layer in without exporting it, so the
/// callback setter is found in the library's symbol table; where that is not possible (a stripped or
/// non-ELF library) nothing is hooked and quick taps stay invisible, as before.
/// </summary>
internal static unsafe class MouseTaps
{
    private const string Setter = "glfwSetMouseButtonCallback";
    private static delegate* unmanaged<IntPtr, int, int, int, void> s_raylib;
    private static readonly int[] s_presses = new int[3];

    /// <summary>Whether presses are being counted (the hook is in place).</summary>
    public static bool Counting { get; private set; }

    /// <summary>Chains the counter in front of raylib's button callback; call once, after the window opened.</summary>
    public static void Hook()
    {
        if (Counting || !OperatingSystem.IsLinux()) return;
        try
        {
            if (FindSetter() is not { } setter) return;
            var set = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setter;
            delegate* unmanaged<IntPtr, int, int, int, void> ours = &OnButton;
            s_raylib = (delegate* unmanaged<IntPtr, int, int, int, void>)set((IntPtr)Raylib.GetWindowHandle(), (IntPtr)ours);
            Counting = true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    /// <summary>The presses of <paramref name="button"/> (0 left, 1 right, 2 middle) since the last call.</summary>
    public static int Take(int button)
    {
        int n = s_presses[button];
        s_presses[button] = 0;
        return n;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (s_raylib != null) s_raylib(window, button, action, mods);
        if (action == 1 && (uint)button < 3) s_presses[button]++;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>The loaded address of the callback setter, checked against an exported function of the same library.</summary>
    private static IntPtr? FindSetter()
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var known = NativeLibrary.GetExport(lib, "InitWindow");
        if (DlAddr(known, out var info) == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { Length: > 0 } path) return null;
        var symbols = ElfSymbols(File.ReadAllBytes(path), "InitWindow", Setter);
        if (symbols["InitWindow"] is not { } initAt || symbols[Setter] is not { } setterAt) return null;
        if (info.FileBase + (nint)initAt != known) return null; // the table does not describe what was loaded
        return info.FileBase + (nint)setterAt;
    }

    /// <summary>Values of the named symbols in a 64-bit little-endian ELF file's symbol table (null when absent).</summary>
    private static Dictionary<string, ulong?> ElfSymbols(byte[] elf, params string[] names)
    {
        var found = names.ToDictionary(n => n, _ => (ulong?)null);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        var span = elf.AsSpan();
        long shoff = BitConverter.ToInt64(span[0x28..]);
        int shentsize = BitConverter.ToUInt16(span[0x3A..]), shnum = BitConverter.ToUInt16(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue; // SHT_SYMTAB
            long off = BitConverter.ToInt64(sh[0x18..]), size = BitConverter.ToInt64(sh[0x20..]), entsize = BitConverter.ToInt64(sh[0x38..]);
            int link = (int)BitConverter.ToUInt32(sh[0x28..]);
            var strtab = span.Slice((int)(shoff + (long)link * shentsize), shentsize);
            long stroff = BitConverter.ToInt64(strtab[0x18..]);
            for (long s = off; s + entsize <= off + size; s += entsize)
            {
                var sym = span.Slice((int)s, (int)entsize);
                int nameAt = (int)(stroff + BitConverter.ToUInt32(sym));
                int end = span[nameAt..].IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (found.ContainsKey(name)) found[name] = BitConverter.ToUInt64(sym[8..]);
            }
        }
        return found;
    }
}
