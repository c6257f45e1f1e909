using System.Runtime.InteropServices;

namespace Ringout.Engine.Raylib;

/// <summary>
/// What draws the window: the OpenGL driver's own name for its renderer, read once the window's
/// context exists, and whether that is a software rasteriser (the picture is then worked out by
/// the processor, pixel by pixel, and costs grow with every pixel shaded). Also the driver's
/// "finish": waiting until every command sent so far has been carried out, so a frame's time can
/// be measured with its pixels done rather than only sent.
/// </summary>
public static unsafe class GraphicsDriver
{
    private const uint GlRenderer = 0x1F01;

    private static delegate* unmanaged<uint, byte*> getString;
    private static delegate* unmanaged<void> finish;
    private static bool looked;

    /// <summary>The renderer's name as the driver gives it ("llvmpipe (LLVM 15.0.7, 256 bits)"), or "" when it cannot be read.</summary>
    public static string RendererName()
    {
        Bind();
        if (getString == null) return "";
        var text = getString(GlRenderer);
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>True for the known software rasterisers (Mesa's llvmpipe, softpipe and swrast, SwiftShader, Windows' basic renderer).</summary>
    public static bool IsSoftware(string renderer)
    {
        var r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software rasterizer")
            || r.Contains("swiftshader") || r.Contains("basic render") || r.Contains("gdi generic");
    }

    /// <summary>
    /// True on a Linux machine without a kernel graphics device (no /dev/dri): whatever the
    /// display, the picture can only be drawn in software there.
    /// </summary>
    public static bool NoGraphicsDevice() => OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri");

    /// <summary>Waits until the driver has carried out everything sent to it (no-op when it cannot be reached).</summary>
    public static void Finish()
    {
        Bind();
        if (finish != null) finish();
    }

    private static void Bind()
    {
        if (looked) return;
        looked = true;
        // The window library's own loader has the driver's entry points once the window exists;
        // they are read from it rather than by opening the GL library a second time, which on X
        // leaves the driver holding on to the display after the window is closed.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var gsSlot))
        {
            getString = *(delegate* unmanaged<uint, byte*>*)gsSlot;
            if (NativeLibrary.TryGetExport(raylib, "glad_glFinish", out var fSlot)) finish = *(delegate* unmanaged<void>*)fSlot;
            if (getString != null) return;
        }
        if (!OperatingSystem.IsWindows()) return;
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) getString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var f)) finish = (delegate* unmanaged<void>)f;
            if (getString != null) return;
        }
    }

    private static string[] LibraryNames() => ["opengl32.dll"];
}
