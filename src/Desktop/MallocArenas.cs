using System.Runtime.InteropServices;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop;

/// <summary>
/// Tunes the C allocator, which holds the software renderer's textures and buffers. glibc gives each of the many
/// renderer and painting threads its own arena, which keeps a couple of megabytes resident apiece for the whole
/// session: two arenas are plenty for a game whose threads mostly idle. Its mmap threshold also grows with every
/// large block freed, after which textures come from the heap and leave it fragmented when they go; a fixed
/// threshold keeps every large block in its own mapping, given back the moment it is freed.
/// </summary>
internal static partial class MallocArenas
{
    private const int TrimThresholdOption = -1;
    private const int MmapThresholdOption = -3;
    private const int ArenaMaxOption = -8;
    private const int Arenas = 2;

    // glibc's own starting values, fixed: blocks from 128 KiB get a mapping of their own, and free space from
    // 128 KiB at the top of a heap goes back to the system.
    private const int MmapThreshold = 128 * 1024;
    private const int TrimThreshold = 128 * 1024;

    private static bool _tuned;

    /// <summary>Call first thing, before the window and the painting start their threads.</summary>
    public static void Cap(DesktopPlatform platform)
    {
        if (!platform.TunesGlibcAllocator)
        {
            return;
        }

        try
        {
            _ = Mallopt(ArenaMaxOption, Arenas);
            _ = Mallopt(MmapThresholdOption, MmapThreshold);
            _ = Mallopt(TrimThresholdOption, TrimThreshold);
            _tuned = true;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its allocator has its own policy.
        }
    }

    /// <summary>After a burst of large frees: gives the free pages inside the heaps back, not only those at their tops.</summary>
    public static void Trim()
    {
        if (_tuned)
        {
            _ = MallocTrim(0);
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
