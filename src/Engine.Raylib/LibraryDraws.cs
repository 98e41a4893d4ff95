using System.Runtime.InteropServices;

namespace Roarshambo.Engine.Raylib;

/// <summary>
/// Counts the draws the window library hands the graphics driver, for tests and measurements: a software
/// renderer pays for each one, so this is what batching is judged by. While counting, the library's loaded
/// draw entry points go through ours; window thread only.
/// </summary>
internal static unsafe class LibraryDraws
{
    private static nint* _elementsSlot;
    private static nint* _arraysSlot;
    private static delegate* unmanaged<uint, int, uint, void*, void> _elements;
    private static delegate* unmanaged<uint, int, int, void> _arrays;

    /// <summary>Draws handed to the driver since counting started.</summary>
    public static long Count { get; private set; }

    public static bool Counting => _elements != null;

    /// <summary>Starts counting from zero; false where the library's entry points cannot be found (then nothing changes).</summary>
    public static bool Start()
    {
        Count = 0;
        if (Counting)
        {
            return true;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "glad_glDrawElements", out var elements)
            || !NativeLibrary.TryGetExport(library, "glad_glDrawArrays", out var arrays)
            || *(nint*)elements == 0 || *(nint*)arrays == 0)
        {
            return false;
        }
        _elementsSlot = (nint*)elements;
        _arraysSlot = (nint*)arrays;
        _elements = (delegate* unmanaged<uint, int, uint, void*, void>)*_elementsSlot;
        _arrays = (delegate* unmanaged<uint, int, int, void>)*_arraysSlot;
        *_elementsSlot = (nint)(delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements;
        *_arraysSlot = (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays;
        return true;
    }

    public static void Stop()
    {
        if (!Counting)
        {
            return;
        }
        *_elementsSlot = (nint)_elements;
        *_arraysSlot = (nint)_arrays;
        _elements = null;
        _arrays = null;
    }

    [UnmanagedCallersOnly]
    private static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        Count++;
        _elements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        Count++;
        _arrays(mode, first, count);
    }
}
