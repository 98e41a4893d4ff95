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
    /// <summary>Free memory the heap keeps at its top instead of giving it back.</summary>
    public const int KeptFree = 4 << 20;

    /// <summary>
    /// Blocks from this size on are mapped on their own and given back when freed, as the C library starts
    /// out doing. Setting the trim threshold freezes this where the start-up's frees had moved it, and then
    /// the big buffers made while the window opens would stay in the heap, some 3.5 MB more resident.
    /// </summary>
    public const int MappedFrom = 128 << 10;

    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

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
