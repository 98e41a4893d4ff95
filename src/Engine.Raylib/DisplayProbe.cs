using System.Runtime.InteropServices;

namespace Roarshambo.Engine.Raylib;

/// <summary>
/// Checks that the X display can be reached before the window library tries: when it cannot, the library
/// carries on into OpenGL set-up without a context and the process dies with a segmentation fault.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when the display opens (or when the check does not apply), else a one-line reason.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display))
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return $"The X11 library (libX11.so.6) is not installed, so no window can open on {display}; run with --headless to play without a window.";
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return null;
            }
            var handle = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            if (handle == 0)
            {
                return $"The display {display} cannot be opened (no X server answers there); run with --headless to play without a window.";
            }
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(handle);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
