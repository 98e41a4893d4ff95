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

    [LibraryImport("libc", EntryPoint = "malloc")]
    private static partial nint Malloc(nuint size);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(nint block);

    /// <summary>
    /// Room at the heap's top, touched a part at a time and then freed, so the heap keeps it touched: the software
    /// renderer's memory for a frame grows to its most in the first busy frames of play (the first hit took some
    /// 150 new pages, the first turn 180), and finds the pages in already instead. Window thread only (another
    /// thread's blocks come from another heap). Null where the C library cannot be asked.
    /// </summary>
    public static Headroom? MakeRoom(long bytes)
    {
        // Freed, it must stay the heap's: only where the heap keeps its freed top, and no more than it keeps.
        if (!_keepsFreedTop || bytes <= 0 || bytes > KeptFree)
        {
            return null;
        }
        try
        {
            var block = Malloc((nuint)bytes);
            return block == 0 ? null : new Headroom(block, bytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool _keepsFreedTop;

    internal sealed class Headroom(nint block, long size)
    {
        private nint _block = block;
        private long _touched;

        public long Size => size;

        public bool Done => _block == 0;

        /// <summary>Touches up to this many more bytes; once all are touched, frees the block (true).</summary>
        public unsafe bool Touch(long bytes)
        {
            if (_block == 0)
            {
                return true;
            }
            var end = Math.Min(size, _touched + Math.Max(bytes, 1));
            for (var at = _touched; at < end; at += Environment.SystemPageSize)
            {
                ((byte*)_block)[at] = 0;
            }
            _touched = end;
            if (_touched >= size)
            {
                Free();
            }
            return _block == 0;
        }

        /// <summary>Lets the block go now, touched or not.</summary>
        public void Free()
        {
            if (_block != 0)
            {
                NativeHeap.Free(_block);
                _block = 0;
            }
        }
    }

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
            return _keepsFreedTop = MallOpt(TrimThreshold, KeptFree) == 1 && MallOpt(MmapThreshold, MappedFrom) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
