using System.Runtime.InteropServices;

namespace Ringout.Sim;

/// <summary>
/// The C library's allocator, told to keep its threshold for mapping big blocks directly. Every
/// match's physics engine takes its buffers (a couple of megabytes, in blocks of a few hundred
/// kilobytes) on the match's thread and gives them back when the match ends. By default the
/// allocator raises that threshold to the size of the first big block given back, and from then
/// on serves such blocks from its per-thread pools instead: the pools of the job threads kept the
/// memory of finished matches, fragmented, and a 20,000-match run grew by a hundred megabytes
/// and more. With the threshold fixed every big block is mapped and unmapped on its own.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD of the GNU C library
    private const int DefaultThreshold = 128 * 1024;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    public static void KeepBigBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(MmapThreshold, DefaultThreshold); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no such setting): it keeps its own policy.
        }
    }
}
