using System.Runtime.InteropServices;

namespace Ringout.Engine.Raylib;

/// <summary>
/// The Linux sound library writes its own diagnostics straight to the console: on a machine without
/// a sound card, a screen of configuration errors while the device is looked for, none of which
/// the player can act on (the host logs one line of its own when there is no device). Its error
/// handler is replaced by one that drops them. The library is the one the sound device opens later
/// (the same loaded copy), so its handler is set once, before the device is opened; where the
/// library does not exist (other systems, a Linux without it) nothing is done.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        // The handler's declared form has variable arguments after the format; a handler that reads
        // none of them is called correctly under the platform's calling convention.
        delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler = &Drop;
        ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)handler);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }
}
