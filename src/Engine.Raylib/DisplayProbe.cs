using System.Runtime.InteropServices;

namespace Roarshambo.Engine.Raylib;

/// <summary>
/// Checks what the window library needs before it is asked for a window: an X display that answers
/// and offers OpenGL (GLX), and the OpenGL library. When one is missing the library carries on into
/// OpenGL set-up without a context and the process dies with a segmentation fault.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>
    /// Null when the display opens (or when the check does not apply), else a one-line reason. The check's
    /// connection stays open (<paramref name="held"/>, for <see cref="Release"/>) while the window opens: an X
    /// server whose last client leaves starts afresh and refuses connections meanwhile, and the check is often
    /// its only client just before the window's own.
    /// </summary>
    public static string? Problem(out nint held)
    {
        held = 0;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display is available (DISPLAY is not set); run with --headless to play without a window."
                : "This is a Wayland session without X11 support (DISPLAY is not set): the game's window needs XWayland; run with --headless to play without a window.";
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return "The OpenGL library (libGL.so.1) is not installed, so no window can be drawn; install your system's OpenGL drivers (Mesa), or run with --headless.";
        }
        NativeLibrary.Free(gl);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return $"The X11 library (libX11.so.6) is not installed, so no window can open on {display}; run with --headless to play without a window.";
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            {
                return null;
            }
            var handle = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            if (handle == 0)
            {
                return $"The display {display} cannot be opened (no X server answers there); run with --headless to play without a window.";
            }
            try
            {
                int opcode, firstEvent, firstError;
                fixed (byte* glx = "GLX\0"u8)
                {
                    if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(handle, glx, &opcode, &firstEvent, &firstError) == 0)
                    {
                        return $"The display {display} offers no OpenGL (its X server lacks the GLX extension), so no window can be drawn; run with --headless to play without a window.";
                    }
                }
                held = handle;
                handle = 0;
                // The library stays loaded with the connection; Release lets go of both.
                _heldLibrary = x11;
                x11 = 0;
                return null;
            }
            finally
            {
                if (handle != 0)
                {
                    ((delegate* unmanaged[Cdecl]<nint, int>)close)(handle);
                }
            }
        }
        finally
        {
            if (x11 != 0)
            {
                NativeLibrary.Free(x11);
            }
        }
    }

    private static nint _heldLibrary;

    /// <summary>Closes the connection <see cref="Problem"/> held.</summary>
    public static void Release(nint held)
    {
        var x11 = _heldLibrary;
        _heldLibrary = 0;
        if (held != 0 && x11 != 0)
        {
            try
            {
                if (NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                {
                    ((delegate* unmanaged[Cdecl]<nint, int>)close)(held);
                }
            }
            finally
            {
                NativeLibrary.Free(x11);
            }
        }
    }
}
