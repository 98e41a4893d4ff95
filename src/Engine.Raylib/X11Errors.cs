using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Roarshambo.Engine.Raylib;

/// <summary>
/// The display's errors, caught instead of ending the process. Xlib's own handler prints a request dump
/// and exits when the window is destroyed from outside (a window manager's kill, a script closing it), with
/// nothing saved and nothing in the log. Here a lost window ends the frame loop like a close, so the game
/// saves and says so in one line; a lost connection to the display saves before Xlib ends the process.
/// </summary>
internal static unsafe partial class X11Errors
{
    private const string Library = "libX11.so.6";
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport(Library)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(Library)]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    private static volatile bool _windowLost;
    private static nuint _window;
    private static volatile bool _armed;
    private static int _otherErrors;
    private static Action? _onDisplayLost;

    /// <summary>The display reported the open window gone (destroyed from outside).</summary>
    public static bool WindowLost => _windowLost;

    /// <summary>Other protocol errors seen and let pass (Xlib would have ended the process at the first).</summary>
    public static int OtherErrors => Volatile.Read(ref _otherErrors);

    /// <summary>
    /// Installs both handlers; call once the window is open, so the window library's own short-lived
    /// handlers hand back to these. <paramref name="onDisplayLost"/> runs when the connection breaks, just
    /// before Xlib ends the process. False where there is no Xlib.
    /// </summary>
    public static bool Install(nuint window, Action onDisplayLost)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }
        // Each window starts clean; only errors about this window's id mean it is gone.
        _window = window;
        _windowLost = false;
        _armed = true;
        _onDisplayLost = onDisplayLost;
        try
        {
            XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>)&OnError);
            XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnConnectionLost);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The window is being closed by us: errors from its teardown mean nothing.</summary>
    public static void Forget()
    {
        _armed = false;
        _window = 0;
        _onDisplayLost = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        // With the window's id unknown, any window error stands for it (Xlib would have ended the process).
        if (error->ErrorCode is BadWindow or BadDrawable && _armed && (_window == 0 || error->ResourceId == _window))
        {
            _windowLost = true;
        }
        else
        {
            Interlocked.Increment(ref _otherErrors);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        try
        {
            _onDisplayLost?.Invoke();
        }
        catch (Exception ex)
        {
            // Nothing may escape into native code; the process ends right after anyway.
            Console.Error.WriteLine(ex.Message);
        }
        return 0; // Xlib ends the process once this returns
    }
}
