using System.Runtime.InteropServices;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;

namespace Roarshambo.Engine.Raylib;

/// <summary>
/// Names letter and digit keys as the player's own X11 keyboard layout prints them. The window library
/// reports keys by position (named as on a US keyboard); the X server knows which symbol the active
/// layout puts at each position, so the badge for the left player's scissors shows "Q" on a French
/// keyboard, where the US "A" sits. Positions are the Linux input codes, which X numbers 8 higher.
/// Symbols outside Latin-1 (which the game's font draws) fall back to the position's US name.
/// </summary>
internal static partial class X11KeyNames
{
    private const string Library = "libX11.so.6";
    private const uint UseCoreKeyboard = 0x0100;

    private static readonly object _gate = new();
    private static IntPtr _display;

    [StructLayout(LayoutKind.Sequential)]
    private struct XkbState
    {
        public byte Group;
        public byte LockedGroup;
        public ushort BaseGroup;
        public ushort LatchedGroup;
        public byte Mods;
        public byte BaseMods;
        public byte LatchedMods;
        public byte LockedMods;
        public byte CompatState;
        public byte GrabMods;
        public byte CompatGrabMods;
        public byte LookupMods;
        public byte CompatLookupMods;
        public ushort PointerButtons;
    }

    [LibraryImport(Library)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    private static partial nuint XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);

    [LibraryImport(Library)]
    private static partial int XkbGetState(IntPtr display, uint device, out XkbState state);

    // Linux input codes of the letter rows and the digit row, by position.
    private static readonly int[] _letterCodes =
    [
        30, 48, 46, 32, 18, 33, 34, 35, 23, 36, 37, 38, 50, 49, 24, 25, 16, 19, 31, 20, 22, 47, 17, 45, 21, 44,
    ];

    private static readonly int[] _digitCodes = [11, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>A layout lookup for <see cref="KeyNames"/>, or null when there is no X server to ask.</summary>
    public static Func<Key, string?>? TryCreate(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            if (_display == IntPtr.Zero)
            {
                _display = XOpenDisplay(IntPtr.Zero);
            }
            if (_display == IntPtr.Zero)
            {
                return null;
            }
            log.Info($"Key badges follow the keyboard layout (the A position reads \"{Name(Key.A) ?? "A"}\").");
            return Name;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("Key badges use US key names (the X library is not available).");
            return null;
        }
    }

    private static string? Name(Key key)
    {
        int code;
        if (key is >= Key.A and <= Key.Z)
        {
            code = _letterCodes[key - Key.A];
        }
        else if (key is >= Key.Digit0 and <= Key.Digit9)
        {
            code = _digitCodes[key - Key.Digit0];
        }
        else
        {
            return null;
        }
        // One connection, and Xlib is not thread-safe: worlds on other threads (tests, tools) take turns.
        lock (_gate)
        {
            var group = XkbGetState(_display, UseCoreKeyboard, out var state) == 0 ? state.Group : 0;
            var plain = Symbol(code, group, 0);
            if (key >= Key.Digit0)
            {
                // Some layouts put the digit on the shifted level (French: "&" plain, "1" shifted); the digit is what the key is for.
                var shifted = Symbol(code, group, 1);
                if (shifted is { } s && char.IsAsciiDigit(s))
                {
                    return s.ToString();
                }
            }
            return plain is { } c ? char.ToUpperInvariant(c).ToString() : null;
        }
    }

    /// <summary>The Latin-1 character of the symbol at a position, or null for anything else (dead keys, other scripts).</summary>
    private static char? Symbol(int inputCode, int group, int level)
    {
        var sym = (ulong)XkbKeycodeToKeysym(_display, (byte)(inputCode + 8), group, level);
        if (sym is >= 0x21 and <= 0x7E or >= 0xA1 and <= 0xFF)
        {
            return (char)sym;
        }
        // Unicode symbols are 0x01000000 plus the code point.
        if (sym is >= 0x010000A1 and <= 0x010000FF)
        {
            return (char)(sym - 0x01000000);
        }
        return null;
    }
}
