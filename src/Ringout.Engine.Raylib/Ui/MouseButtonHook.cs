using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Hears every mouse button change as the window library's event loop reports it, so that a click
/// that goes down and up between two reads (a quick tap, an automated click) still reaches the
/// game, in order. The window library keeps only each button's latest state between reads, and its
/// own event recording compares those states once a frame, so neither sees such a click; its
/// event loop, though, calls a mouse button callback for every change. The bundled library does
/// not export the call that installs one, so the hook finds it in the library's symbol table
/// (Linux builds carry it), installs its own callback and passes every call on to the library's,
/// which keeps working as before. Where that cannot be done (another platform, a stripped build)
/// the input falls back to reading button states, several times a frame, and one log line says so.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static readonly MouseButtonLog log = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static bool tried;

    /// <summary>True once the callback is in place: the log then holds every button change.</summary>
    public static bool Installed { get; private set; }

    public static MouseButtonLog Log => log;

    /// <summary>Installs the callback on the open window; once per process, and only after the window is open.</summary>
    public static void TryInstall()
    {
        if (tried) return;
        tried = true;
        string why;
        try { why = Install(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            why = e.Message;
        }
        if (why.Length > 0)
            Engine.Log.Info($"mouse buttons are read as states between frames ({why}): a click shorter than a read may be lost");
    }

    private static string Install()
    {
        if (!OperatingSystem.IsLinux()) return "no button callback on this platform";
        IntPtr window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return "the window library is not loaded";
        var path = LoadedPath();
        if (path == null) return "the window library's file was not found";
        var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback");
        if (symbols[0] == 0 || symbols[1] == 0) return "the window library carries no symbol table";
        // Where the library was loaded: an exported function's address less its place in the file.
        long loadedAt = (long)NativeLibrary.GetExport(lib, "InitWindow") - symbols[0];
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadedAt + symbols[1]);
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnMouseButton;
        var before = setCallback(window, (IntPtr)ours);
        if (before == IntPtr.Zero)
        {
            // The library always has its own; none means this was not the call we looked for.
            setCallback(window, IntPtr.Zero);
            return "the window library's own callback was not found";
        }
        previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)before;
        Installed = true;
        return "";
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // The library's own first: it moves its pointer state, which the position below reads.
        previous(window, button, action, mods);
        if (button > 2 || action > 1) return;
        var m = Raylib_cs.Raylib.GetMousePosition();
        var pb = button == 0 ? PointerButton.Left : button == 1 ? PointerButton.Right : PointerButton.Middle;
        log.Record(pb, action == 1, new Vector2(m.X, Raylib_cs.Raylib.GetScreenHeight() - m.Y));
    }

    /// <summary>The window library's file, as this process mapped it.</summary>
    private static string? LoadedPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int at = line.IndexOf('/');
            if (at < 0) continue;
            var file = line[at..];
            if (Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal)) return file;
        }
        return null;
    }

    /// <summary>Reads symbol values out of a 64-bit ELF file's symbol table.</summary>
    private static class ElfSymbols
    {
        public static long[] Read(string path, params string[] names)
        {
            var found = new long[names.Length];
            var data = File.ReadAllBytes(path);
            var span = data.AsSpan();
            if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[4] != 2) throw new InvalidDataException("not a 64-bit ELF file");
            long shoff = BitConverter.ToInt64(data, 0x28);
            int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
            for (int s = 0; s < shnum; s++)
            {
                long sh = shoff + (long)s * shentsize;
                if (sh + 64 > data.Length) break;
                uint type = BitConverter.ToUInt32(data, (int)sh + 4);
                if (type != 2) continue; // the full symbol table, not the exported one
                long off = BitConverter.ToInt64(data, (int)sh + 0x18), size = BitConverter.ToInt64(data, (int)sh + 0x20);
                int link = (int)BitConverter.ToUInt32(data, (int)sh + 0x28);
                long strSh = shoff + (long)link * shentsize;
                long strOff = BitConverter.ToInt64(data, (int)strSh + 0x18);
                for (long e = off; e + 24 <= off + size && e + 24 <= data.Length; e += 24)
                {
                    long nameAt = strOff + BitConverter.ToUInt32(data, (int)e);
                    long value = BitConverter.ToInt64(data, (int)e + 8);
                    if (value == 0 || nameAt >= data.Length) continue;
                    int end = span[(int)nameAt..].IndexOf((byte)0);
                    if (end <= 0) continue;
                    var name = span.Slice((int)nameAt, end);
                    for (int i = 0; i < names.Length; i++)
                        if (found[i] == 0 && name.SequenceEqual(Encoding.ASCII.GetBytes(names[i]))) found[i] = value;
                }
            }
            return found;
        }
    }
}
