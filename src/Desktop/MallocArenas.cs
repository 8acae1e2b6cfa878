using System.Runtime.InteropServices;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop;

/// <summary>
/// Caps the C allocator's per-thread arenas. The software renderer and the start-up painting run many threads that
/// allocate a little each; glibc gives each its own arena, which keeps a couple of megabytes resident apiece for the
/// whole session. Two arenas are plenty for a game whose threads mostly idle.
/// </summary>
internal static partial class MallocArenas
{
    private const int ArenaMaxOption = -8;
    private const int Arenas = 2;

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
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its allocator has its own policy.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);
}
