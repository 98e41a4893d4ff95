using System.Runtime.InteropServices;

namespace Roarshambo.Engine.Raylib;

/// <summary>
/// The C heap the window's drivers allocate from. The software renderer takes the memory for a frame's
/// commands afresh and frees it once the frame is drawn; the C library gives a free top of its heap back
/// to the system once it passes 128 KB, so a busy frame (the scenery drawn layer by layer under the whole
/// turn's buttons) touched about a megabyte of new pages again: some 260 page faults, about a millisecond
/// of the game's thread, in every such frame.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>
    /// Free memory the heap keeps at its top instead of giving it back. With the battle's texts readied over
    /// its intro, 4 MB still let most runs' busy frames fault their pages in again; 16 MB did not.
    /// </summary>
    public const int KeptFree = 16 << 20;

    /// <summary>
    /// Blocks from this size on are mapped on their own and unmapped when freed. Left at the C library's
    /// 128 KB, a busy frame's bigger blocks were mapped and faulted in afresh every frame (~680 faults,
    /// 3-4 ms); the start-up's big buffers that this keeps in the heap are given back by <see cref="GiveBackFree"/>.
    /// </summary>
    public const int MappedFrom = 32 << 20;

    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Gives the heap's free pages back to the system, wherever they lie (after the start-up's uploads).</summary>
    public static void GiveBackFree()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Only memory kept.
        }
    }

    /// <summary>Keeps up to <see cref="KeptFree"/> freed at the heap's top; true where the C library took it (glibc).</summary>
    public static bool KeepFreedTop()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return MallOpt(TrimThreshold, KeptFree) == 1 && MallOpt(MmapThreshold, MappedFrom) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
