using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using GamepadButton = Roarshambo.Engine.Hosting.GamepadButton;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Engine.Raylib;

// Inside the namespace, so the window library's class wins over this namespace's own last name.
using Raylib = Raylib_cs.Raylib;

/// <summary>How the window is opened.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Roarshambo";

    /// <summary>Where the window's size, position and fullscreen flag are remembered.</summary>
    public required SettingsStore Store { get; init; }

    public required Log Log { get; init; }

    /// <summary>Folder for F12 screenshots; null means the store's folder (or the working folder).</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>No vsync and no frame limit (benchmarks).</summary>
    public bool Uncapped { get; init; }

    /// <summary>4× multisampling of the window.</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>Start with this window size, ignoring (and not saving) the remembered placement (tests).</summary>
    public (int Width, int Height)? FixedSize { get; init; }

    /// <summary>Controller mapping files to add to the library's own table (missing files are skipped).</summary>
    public IReadOnlyList<string> GamepadMappingFiles { get; init; } = [];

    /// <summary>The window's icon at a few sizes (the desktop picks one for the title bar and task bar).</summary>
    public IReadOnlyList<Picture> Icons { get; init; } = [];

    /// <summary>Draw text with the window library's small built-in font instead of the shipped one (layout checks).</summary>
    public bool BuiltInFont { get; init; }

    /// <summary>The colour of the bars beside or above the canvas when the window's shape differs from it.</summary>
    public Roarshambo.Engine.Rendering.Color BarColor { get; init; } = new(0, 0, 0);

    /// <summary>
    /// Says why in one line and ends the process, when the window library fails to open its window in a way
    /// it does not come back from (it carries on into drawing calls without a context and would crash).
    /// The store is saved before. Null, or a handler that returns, ends the process with exit code 1.
    /// </summary>
    public Action<string>? EndAfterFailedOpening { get; init; }
}

/// <summary>
/// The desktop window: input each frame (mouse mapped onto the canvas), drawing and sound, through the
/// window library. F11 and Alt+Enter toggle borderless fullscreen, F12 saves a screenshot; Esc is the
/// game's, never a way out.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend, IWindowControl
{
    private static Log? _callbackLog;
    private static string _glRenderer = "";
    // The open window, for the library's file saves (one window per process).
    private static RaylibBackend? _open;
    // The library's capture was written as ours: its word that its own file is missing is not news.
    private static bool _shotRedirected;
    // Set while the library opens its window: its warnings wait here, to be logged or to name a failure.
    private static Opening? _opening;
    // A window opened before its store was (see OpenEarly), waiting for TryOpen to take it over.
    private static (WindowOptions Options, bool Ready, string Problem)? _early;

    private readonly WindowOptions _options;
    private readonly RaylibRenderer _renderer;
    private readonly Task<RaylibAudio> _audioOpening;
    private RaylibAudio? _audio;
    private readonly Log _log;
    private Letterbox _view;
    private bool _eventsPolled;
    private readonly Queue<bool> _pointerEdges = new();
    private X11ButtonEdges? _x11Buttons;
    private readonly List<(Key Key, bool Alt)> _keyPresses = [];
    private readonly List<(int Pad, GamepadButton Button)> _padPresses = [];
    private bool _drawing;
    private bool _screenshotPending;
    private bool _f12;
    private bool _libraryShot;
    private string? _ownSave;
    private string _shotFolder = "";
    private bool _captureNext;
    private bool _wasFocused = true;
    private bool _wasMinimized;
    private WindowRect _lastSaved;
    private bool _disposed;
    private readonly int _thread = Environment.CurrentManagedThreadId;

    private RaylibBackend(WindowOptions options, Task<RaylibAudio> audioOpening)
    {
        _options = options;
        _log = options.Log;
        _audioOpening = audioOpening;
        _renderer = new RaylibRenderer(_log, mipmaps: !IsSoftwareRenderer(_glRenderer), options.BuiltInFont);
        _view = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Starts opening the window before the store it is placed from is open: hidden, at the default size,
    /// without multisampling, held to the display's rate. Most of a start is this call, so a start makes it
    /// while other threads load and check everything else. <see cref="TryOpen"/> takes the window over (and
    /// reports what went wrong here), or closes it and opens anew where it asks for something else;
    /// <see cref="AbandonEarly"/> closes it unseen. Never throws.
    /// </summary>
    public static void OpenEarly(Log log, Action<string>? endAfterFailedOpening = null)
    {
        var options = new WindowOptions { Store = SettingsStore.InMemory(log), Log = log, EndAfterFailedOpening = endAfterFailedOpening };
        if (Probe(out var held) is { } unreachable)
        {
            _early = (options, false, unreachable);
            return;
        }
        try
        {
            Listen(options.Log);
            StartTimes.OfThisProcess.Mark("window-asked");
            var ready = InitWindow(options, (WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight), antialias: false);
            StartTimes.OfThisProcess.Mark("window-ready");
            _early = (options, ready, ready ? "" : NotOpened);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            _early = (options, false, $"The window library could not be loaded ({ex.GetBaseException().Message}).");
        }
        finally
        {
            DisplayProbe.Release(held);
        }
    }

    // The display check started ahead of the opening (ProbeEarly), for the first opening to take.
    private static Task<(string? Problem, nint Held)>? _probe;

    /// <summary>
    /// Starts checking the display (its libraries loaded, the X server asked) on another thread, so the
    /// window's opening finds the answer ready. Call first thing in a start that will open a window.
    /// </summary>
    public static void ProbeEarly() => _probe ??= Task.Run(() => (DisplayProbe.Problem(out var held), held));

    private static string? Probe(out nint held)
    {
        if (Interlocked.Exchange(ref _probe, null) is { } probe)
        {
            try
            {
                (var problem, held) = probe.GetAwaiter().GetResult();
                return problem;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                // Asked again here, where the opening's own handling applies.
            }
        }
        return DisplayProbe.Problem(out held);
    }

    /// <summary>Closes a window <see cref="OpenEarly"/> opened that nobody took over (the start stopped before it needed one).</summary>
    public static void AbandonEarly()
    {
        if (_early is { Ready: true } && Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
        _early = null;
    }

    private const string NotOpened = "The window could not be opened (no usable display or OpenGL driver); run with --headless to play without a window.";

    private static void Listen(Log log)
    {
        _callbackLog = log;
        Raylib.SetTraceLogCallback(&OnNativeLog);
        // Every file the library would write goes through us, its own F12 capture included (see OnLibrarySave).
        Raylib.SetSaveFileDataCallback(&OnLibrarySave);
    }

    /// <summary>
    /// Opens the window, or returns null with a one-line reason (no display, no OpenGL, the library
    /// missing) without throwing.
    /// </summary>
    public static RaylibBackend? TryOpen(WindowOptions options, out string problem)
    {
        problem = "";
        var early = _early;
        _early = null;
        if (early is { Ready: false })
        {
            problem = early.Value.Problem;
            return null;
        }
        nint held = 0;
        if (early is null && Probe(out held) is { } unreachable)
        {
            problem = unreachable;
            return null;
        }
        try
        {
            return Open(options, early?.Options, out problem);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            problem = $"The window library could not be loaded ({ex.GetBaseException().Message}).";
            return null;
        }
        finally
        {
            DisplayProbe.Release(held);
        }
    }

    private static RaylibBackend? Open(WindowOptions options, WindowOptions? openedEarly, out string problem)
    {
        problem = "";
        Listen(options.Log);

        var saved = options.FixedSize is null ? WindowPlacement.Load(options.Store) : null;
        var size = options.FixedSize ?? (saved is { } s ? (s.Width, s.Height) : (WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight));
        // Multisampling can only be asked for before the window opens, and only added, never taken back.
        // It costs a software renderer several times the frame, so the first run opens without it and
        // reopens (still hidden) with it on real hardware; later runs remember the outcome.
        var remember = options.FixedSize is null;
        var known = remember && options.Store.HasKey(WindowPlacement.MultisampleKey) ? options.Store.GetInt(WindowPlacement.MultisampleKey) : -1;
        var antialias = options.Antialias && known == 1;
        bool ready;
        if (openedEarly is not null && !antialias && options.Uncapped == openedEarly.Uncapped && options.Title == openedEarly.Title)
        {
            // The early window is what was asked for, but for its size, which a hidden window may change.
            ready = Raylib.IsWindowReady();
            if (ready && (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != size)
            {
                Raylib.SetWindowSize(size.Width, size.Height);
            }
        }
        else
        {
            if (openedEarly is not null && Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }
            StartTimes.OfThisProcess.Mark("window-asked");
            ready = InitWindow(options, size, antialias);
        }
        StartTimes.OfThisProcess.Mark("window-ready");
        var software = IsSoftwareRenderer(_glRenderer);
        if (ready && options.Antialias && known == -1 && !software)
        {
            Raylib.CloseWindow();
            antialias = true;
            ready = InitWindow(options, size, antialias);
        }
        if (ready && remember && options.Antialias)
        {
            options.Store.SetInt(WindowPlacement.MultisampleKey, software ? 0 : 1);
        }
        else if (!ready && antialias && remember)
        {
            // This driver cannot give a multisampled window: the next start opens without one.
            options.Store.SetInt(WindowPlacement.MultisampleKey, 0);
        }
        if (ready && options.Antialias && !antialias)
        {
            options.Log.Info($"Multisampling off ({(software ? $"software OpenGL: {_glRenderer}" : "remembered")}).");
        }
        if (!Raylib.IsWindowReady())
        {
            problem = NotOpened;
            return null;
        }
        // The sound device needs nothing of the window: probing it (the sound library's set-up, a device that
        // may not answer at once) goes on beside the rest of the window's set-up. Its library's warnings are
        // quiet meanwhile, the window library's too: the window is open by now, so nothing is missed there.
        var audioOpening = Task.Run(() => new RaylibAudio(bytes => _open?._renderer.LetGo(bytes)));
        Raylib.SetExitKey(KeyboardKey.Null);
        X11Errors.Install(X11WindowId(), () =>
        {
            // The display is gone and Xlib ends the process next: save what can be saved, say it once.
            options.Store.Flush();
            options.Log.Error("The display went away; progress was saved and the game ends.");
        });
        GamepadMappings.Apply(options.Log, options.GamepadMappingFiles);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Rlgl.DisableBackfaceCulling();

        SetIcons(options.Icons);
        var backend = new RaylibBackend(options, audioOpening) { _shotFolder = options.ScreenshotFolder ?? options.Store.Folder ?? Environment.CurrentDirectory, KeyNames = new KeyNames(X11KeyNames.TryCreate(options.Log)) };
        backend._renderer.ComposeBackdrops = !antialias;
        backend._renderer.HideCovered = !antialias;
        _open = backend;
        backend.Place(saved);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.FixedSize is null && WindowPlacement.LoadFullscreen(options.Store))
        {
            Raylib.ToggleBorderlessWindowed();
        }
        backend._x11Buttons = X11ButtonEdges.TryOpen(options.Log);
        Raylib.PollInputEvents();
        backend.TakeEdges();
        backend._eventsPolled = true;
        backend._lastSaved = backend.WindowedRect();
        options.Log.Info($"Window open at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} ({_glRenderer}); text: {backend._renderer.Text.FontFile ?? "built-in font"}; sound: {(backend.AudioNow.IsAvailable ? "on" : "off")}.");
        return backend;
    }

    /// <summary>One call into the library's window opening.</summary>
    private sealed class Opening(WindowOptions options, bool antialias)
    {
        public WindowOptions Options { get; } = options;
        public bool Antialias { get; } = antialias;
        public List<string> Warnings { get; } = [];
    }

    // What the library says just before it goes on into OpenGL set-up with no window (and crashes there).
    private static readonly string[] _openingFailed =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to get primary monitor",
        "GLFW: Failed to initialize Window",
        "PLATFORM: Failed to initialize graphics device",
        "PLATFORM: Failed to initialize graphic device",
        "GLAD: Cannot load OpenGL extensions",
    ];

    /// <summary>
    /// A window-toolkit error that leaves no window or context behind: the library then asks the missing window
    /// where it is and crashes, before it could say anything more. Errors that only cost a feature (an input
    /// method, a gamma ramp) carry the general platform code and are left to the log.
    /// </summary>
    internal static bool IsFailedOpening(string message)
    {
        const string prefix = "GLFW: Error: ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }
        var digits = message.AsSpan(prefix.Length);
        var end = digits.IndexOf(' ');
        if (end < 0 || !int.TryParse(digits[..end], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code))
        {
            return false;
        }
        return code switch
        {
            NotInitialized or ApiUnavailable or VersionUnavailable or FormatUnavailable or PlatformUnavailable => true,
            PlatformError => message.Contains("Failed to open display", StringComparison.Ordinal) || message.Contains("Failed to create window", StringComparison.Ordinal)
                || message.Contains("Failed to create context", StringComparison.Ordinal),
            _ => false,
        };
    }

    // The toolkit's error codes that matter here.
    private const int NotInitialized = 0x10001;
    private const int ApiUnavailable = 0x10006;
    private const int VersionUnavailable = 0x10007;
    private const int PlatformError = 0x10008;
    private const int FormatUnavailable = 0x10009;
    private const int PlatformUnavailable = 0x1000E;

    /// <summary>Called from inside the library's window opening, which cannot be returned into: never returns.</summary>
    private static void EndAfterFailedOpening(Opening opening, string message)
    {
        _opening = null;
        var options = opening.Options;
        // The library's own error names the cause ("X11: Failed to open display :1"); it goes into the one line.
        const string description = "Description: ";
        var cause = opening.Warnings.LastOrDefault(w => w.Contains(description, StringComparison.Ordinal)) is { } error
            ? error[(error.IndexOf(description, StringComparison.Ordinal) + description.Length)..].Trim()
            : message;
        try
        {
            if (opening.Antialias && options.FixedSize is null)
            {
                // A driver that cannot give a multisampled window: the next start opens without one.
                options.Store.SetInt(WindowPlacement.MultisampleKey, 0);
            }
            options.Store.Flush();
        }
        catch (Exception)
        {
            // The store logs its own trouble; the process ends either way.
        }
        try
        {
            options.EndAfterFailedOpening?.Invoke($"The window could not be opened ({cause}): no usable display or OpenGL driver; run with --headless to play without a window.");
        }
        finally
        {
            Environment.Exit(1);
        }
    }

    private static bool InitWindow(WindowOptions options, (int Width, int Height) size, bool antialias)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        if (!options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (antialias)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        NativeHeap.KeepFreedTop();
        // Information lines are read while the window opens (to learn the OpenGL renderer), never logged.
        _glRenderer = "";
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        var opening = new Opening(options, antialias);
        _opening = opening;
        try
        {
            fixed (byte* title = TitleBytes(options.Title))
            {
                Raylib.InitWindow(size.Width, size.Height, (sbyte*)title);
            }
        }
        finally
        {
            _opening = null;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        foreach (var warning in opening.Warnings)
        {
            options.Log.Warning($"Window library: {warning}");
        }
        return Raylib.IsWindowReady();
    }

    private static void SetIcons(IReadOnlyList<Picture> icons)
    {
        if (icons.Count == 0)
        {
            return;
        }
        // The library copies the pixels before it returns; pinning them for the call is enough.
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = stackalloc Image[icons.Count];
        try
        {
            for (var i = 0; i < icons.Count; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            Raylib.SetWindowIcons(images, icons.Count);
        }
        finally
        {
            foreach (var h in handles)
            {
                if (h.IsAllocated)
                {
                    h.Free();
                }
            }
        }
    }

    /// <summary>Mesa's CPU rasterisers and the like.</summary>
    internal static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software", StringComparison.OrdinalIgnoreCase);

    private static byte[] TitleBytes(string title)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(title) + 1];
        System.Text.Encoding.UTF8.GetBytes(title, bytes);
        return bytes;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnNativeLog(int level, sbyte* text, sbyte* args)
    {
        var log = _callbackLog;
        if (log is null || level < (int)TraceLogLevel.Info)
        {
            return;
        }
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            if (level < (int)TraceLogLevel.Warning)
            {
                var at = message.IndexOf("> Renderer:", StringComparison.Ordinal);
                if (at >= 0)
                {
                    _glRenderer = message[(at + "> Renderer:".Length)..].Trim();
                }
                return;
            }
            if (_opening is { } opening)
            {
                opening.Warnings.Add(message);
                if (Array.IndexOf(_openingFailed, message.Trim()) >= 0 || IsFailedOpening(message))
                {
                    EndAfterFailedOpening(opening, message.Trim());
                }
                return;
            }
            if (_shotRedirected && message.Contains("Screenshot", StringComparison.Ordinal))
            {
                _shotRedirected = false;
                return;
            }
            if (level >= (int)TraceLogLevel.Error)
            {
                log.Error($"Window library: {message}");
            }
            else
            {
                log.Warning($"Window library: {message}");
            }
        }
        catch (Exception)
        {
            // A message that cannot be formatted is dropped; a native callback must never throw.
        }
    }

    private void Place(WindowRect? saved)
    {
        if (_options.FixedSize is { } fixedSize)
        {
            var m = Raylib.GetCurrentMonitor();
            var mp = Raylib.GetMonitorPosition(m);
            Raylib.SetWindowPosition((int)mp.X + (Raylib.GetMonitorWidth(m) - fixedSize.Width) / 2, (int)mp.Y + (Raylib.GetMonitorHeight(m) - fixedSize.Height) / 2);
            return;
        }
        var monitors = new List<MonitorArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var placement = WindowPlacement.Resolve(saved, monitors);
        if (placement.Width != Raylib.GetScreenWidth() || placement.Height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(placement.Width, placement.Height);
        }
        if (placement.X is int x && placement.Y is int y)
        {
            Raylib.SetWindowPosition(x, y);
        }
    }

    public IRenderer? Renderer => _renderer;

    public IAudioOutput Audio => AudioNow;

    // Opened beside the rest of the window's set-up; the first to need it waits for it.
    private RaylibAudio AudioNow => _audio ??= _audioOpening.GetAwaiter().GetResult();

    public ITextMeasurer TextMeasurer => _renderer;

    public KeyNames KeyNames { get; private set; } = new();

    public bool CloseRequested { get; private set; }

    /// <summary>The window was destroyed from outside rather than closed; the loop has ended as on a close.</summary>
    public bool WindowLost => X11Errors.WindowLost;

    /// <summary>Where the canvas lies in the window this frame.</summary>
    public Letterbox View => _view;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool IsMinimized => Raylib.IsWindowMinimized();

    public bool IsFocused => Raylib.IsWindowFocused();

    /// <summary>Set after a screenshot was written (F12): its path; null after one that failed.</summary>
    public string? LastScreenshot { get; private set; }

    public int ScreenshotsTaken { get; private set; }

    /// <summary>The pixels of the last frame captured by <see cref="CaptureNextFrame"/>: RGBA, top row first.</summary>
    public (byte[] Rgba, int Width, int Height)? LastCapture { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <inheritdoc cref="RaylibRenderer.Work"/>
    public RenderWork Work => _renderer.Work;

    /// <summary>Keeps a copy of the next drawn frame in <see cref="LastCapture"/> (tests).</summary>
    public void CaptureNextFrame() => _captureNext = true;

    /// <summary>Writes a screenshot of the next drawn frame into the screenshot folder, as F12 does.</summary>
    public void RequestScreenshot() => _screenshotPending = true;

    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            RememberWindow();
        }
        Raylib.ToggleBorderlessWindowed();
        if (_options.FixedSize is null)
        {
            WindowPlacement.SaveFullscreen(_options.Store, IsFullscreen);
        }
        _log.Info(IsFullscreen ? "Fullscreen." : "Windowed.");
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != IsFullscreen)
        {
            ToggleFullscreen();
        }
    }

    /// <summary>Resizes the window (tests and tools).</summary>
    public void SetWindowSize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        Raylib.PollInputEvents();
        TakeEdges();
        _eventsPolled = true;
    }

    /// <summary>The drawing context belongs to the thread that opened the window; elsewhere every call would fail quietly.</summary>
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            throw new InvalidOperationException("The window is used from another thread than the one that opened it.");
        }
    }

    public void PollInput(InputState input)
    {
        CheckThread();
        if (!_eventsPolled)
        {
            Raylib.PollInputEvents();
            TakeEdges();
        }
        _eventsPolled = false;
        input.BeginFrame();
        if (Raylib.WindowShouldClose() || X11Errors.WindowLost)
        {
            CloseRequested = true;
        }

        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        if ((_wasFocused && !focused) || (!_wasMinimized && minimized))
        {
            input.LoseFocus();
            if (input.PointerDown)
            {
                // Whatever was held is let go away from every button, so nothing fires.
                input.Pointer = new Vector2(-10_000, -10_000);
                input.ReleasePointer();
            }
        }
        _wasFocused = focused;
        _wasMinimized = minimized;
        input.WindowFocused = focused;
        input.WindowMinimized = minimized;

        _view = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        RememberWindow();
        if (input.FocusLostThisFrame)
        {
            ReleaseAllKeys(input);
            _pointerEdges.Clear();
            _keyPresses.Clear();
            _padPresses.Clear();
            return;
        }

        // Our own mapping every frame: the library's mouse scale is reset so it cannot interfere.
        Raylib.SetMouseScale(1, 1);
        Raylib.SetMouseOffset(0, 0);
        var mouse = Raylib.GetMousePosition();
        var screenW = Math.Max(1, Raylib.GetScreenWidth());
        var screenH = Math.Max(1, Raylib.GetScreenHeight());
        mouse = new Vector2(mouse.X * _view.WindowWidth / screenW, mouse.Y * _view.WindowHeight / screenH);
        input.Pointer = _view.ToCanvas(mouse);
        DeliverPointer(input);

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and < 0xD800)
            {
                input.TypeChar((char)c);
            }
        }

        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (key, rl) in KeyMap.Keys)
        {
            if (alt && key is Key.Enter or Key.KeypadEnter)
            {
                // Alt+Enter belongs to the window.
                continue;
            }
            input.SetKey(key, Raylib.IsKeyDown(rl));
        }
        // Every press since the last frame, however short: the window's own keys first.
        var toggle = false;
        foreach (var (key, withAlt) in _keyPresses)
        {
            if (key == Key.F11 || (withAlt && key is Key.Enter or Key.KeypadEnter))
            {
                toggle = true;
                continue;
            }
            _f12 |= key == Key.F12;
            input.PressKey(key);
        }
        _keyPresses.Clear();
        if (toggle)
        {
            ToggleFullscreen();
        }

        foreach (var (pad, button) in _padPresses)
        {
            input.SetGamepadConnected(pad, true);
            input.SetPadButton(pad, button, true);
        }
        _padPresses.Clear();
        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            var connected = Raylib.IsGamepadAvailable(pad);
            input.SetGamepadConnected(pad, connected);
            var stickX = connected ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) : 0f;
            var stickY = connected ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) : 0f;
            foreach (var (button, rl) in KeyMap.PadButtons)
            {
                var down = connected && Raylib.IsGamepadButtonDown(pad, rl);
                // The left stick doubles as the d-pad.
                down |= button switch
                {
                    GamepadButton.DpadLeft => stickX < -0.6f,
                    GamepadButton.DpadRight => stickX > 0.6f,
                    GamepadButton.DpadUp => stickY < -0.6f,
                    GamepadButton.DpadDown => stickY > 0.6f,
                    _ => false,
                };
                // A press shorter than a frame was given above; its release is this "up".
                input.SetPadButton(pad, button, down);
            }
        }
    }

    /// <summary>Most edges kept between two frames; more (a frame that never comes) are dropped, oldest last.</summary>
    private const int MaxEdges = 64;

    /// <summary>
    /// Reads what the window library's last poll brought, before the next poll forgets it: pointer
    /// presses and releases in order, every key press (with whether Alt was held) and every pad press.
    /// </summary>
    private void TakeEdges()
    {
        if (_x11Buttons is not null)
        {
            // Where the X server can say, its own record of the button: nothing merged between two polls.
            var m = Raylib.GetMousePosition();
            var overWindow = m.X >= 0 && m.Y >= 0 && m.X < Raylib.GetScreenWidth() && m.Y < Raylib.GetScreenHeight();
            _x11Buttons.Drain(_pointerEdges, overWindow, MaxEdges);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && _pointerEdges.Count < MaxEdges)
            {
                _pointerEdges.Enqueue(true);
            }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left) && _pointerEdges.Count < MaxEdges)
            {
                _pointerEdges.Enqueue(false);
            }
        }
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib(code);
            // A quick Alt+Enter can be over before this poll: Alt queued ahead of Enter still counts.
            alt |= key is Key.LeftAlt or Key.RightAlt;
            if (key != Key.None && _keyPresses.Count < MaxEdges)
            {
                _keyPresses.Add((key, alt));
            }
        }
        foreach (var (key, rl) in KeyMap.Keys)
        {
            if (key is Key.Left or Key.Right or Key.Up or Key.Down or Key.Tab && Raylib.IsKeyPressedRepeat(rl) && _keyPresses.Count < MaxEdges)
            {
                _keyPresses.Add((key, alt));
            }
        }
        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }
            foreach (var (button, rl) in KeyMap.PadButtons)
            {
                if (Raylib.IsGamepadButtonPressed(pad, rl) && _padPresses.Count < MaxEdges)
                {
                    _padPresses.Add((pad, button));
                }
            }
        }
    }

    /// <summary>
    /// Gives the frame the pointer's queued edges: one press and its release (a whole click, however
    /// short), or one release; anything after waits for the next frame, so no click is merged away.
    /// </summary>
    private void DeliverPointer(InputState input)
    {
        var pressed = false;
        while (_pointerEdges.Count > 0)
        {
            var press = _pointerEdges.Peek();
            if (press)
            {
                if (pressed)
                {
                    break;
                }
                _pointerEdges.Dequeue();
                if (!input.PointerDown)
                {
                    input.PressPointer();
                    pressed = true;
                }
            }
            else
            {
                _pointerEdges.Dequeue();
                if (input.PointerDown)
                {
                    input.ReleasePointer();
                    break;
                }
            }
        }
        if (_pointerEdges.Count == 0 && input.PointerDown && !input.PointerPressed && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            input.ReleasePointer();
        }
    }

    /// <summary>Polls the window in short slices until <paramref name="seconds"/> have passed, keeping every edge.</summary>
    public void Wait(double seconds)
    {
        CheckThread();
        var end = SystemClock.Timestamp() + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
        while (true)
        {
            var left = SystemClock.SecondsBetween(SystemClock.Timestamp(), end);
            if (left <= 0)
            {
                return;
            }
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, PollSliceSeconds)));
            Raylib.PollInputEvents();
            TakeEdges();
            _eventsPolled = true;
        }
    }

    /// <summary>How often the window is polled while a frame waits: a click held this long is never lost.</summary>
    public const double PollSliceSeconds = 0.001;

    private static void ReleaseAllKeys(InputState input)
    {
        foreach (var (key, _) in KeyMap.Keys)
        {
            input.SetKey(key, false);
        }
        for (var pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            foreach (var (button, _) in KeyMap.PadButtons)
            {
                input.SetPadButton(pad, button, false);
            }
        }
    }

    private WindowRect WindowedRect()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Saves the windowed placement when it changed (never the fullscreen or minimised one).</summary>
    private void RememberWindow()
    {
        if (_options.FixedSize is not null || IsFullscreen || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized())
        {
            return;
        }
        var now = WindowedRect();
        if (now != _lastSaved && now.Width >= WindowPlacement.MinWidth / 2 && now.Height >= WindowPlacement.MinHeight / 2)
        {
            _lastSaved = now;
            WindowPlacement.Save(_options.Store, now);
        }
    }

    public bool BeginDraw()
    {
        CheckThread();
        if (Raylib.IsWindowMinimized())
        {
            return false;
        }
        Raylib.BeginDrawing();
        _drawing = true;
        _renderer.BeforeClear();
        var bars = _options.BarColor;
        Raylib.ClearBackground(new Raylib_cs.Color(bars.R, bars.G, bars.B, (byte)255));
        _renderer.BeginFrame(_view);
        return true;
    }

    public void EndDraw()
    {
        if (!_drawing)
        {
            return;
        }
        _renderer.EndFrame();
        // An F12 press seen in an earlier poll: capture this frame.
        if (_f12)
        {
            _screenshotPending = true;
            _f12 = false;
        }
        if (_screenshotPending || _captureNext)
        {
            Capture();
        }
        _libraryShot = false;
        // The library reads the keys once more in here and takes its own capture when F12 went down
        // just then; that capture is written as ours (OnLibrarySave).
        Raylib.EndDrawing();
        _drawing = false;
        TakeEdges();
        _eventsPolled = true;
        FramesDrawn++;
        if (FramesDrawn == 1 && StartTimes.OfThisProcess.Finish(StartTimes.FirstFrame) is { } start)
        {
            _options.Log.Info(start.Line);
        }
        _shotRedirected = false;
        if (_libraryShot)
        {
            // The press it answered is in this poll's keys: it must not take a second shot next frame.
            var i = _keyPresses.FindIndex(p => p.Key == Key.F12);
            if (i >= 0)
            {
                _keyPresses.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The library's file writer: it names its own files in the working folder it started in. The
    /// screenshots we export go to the path we gave; its own F12 capture goes to a new dated file in the
    /// screenshot folder instead; anything else it would write by itself is refused. A file is only ever
    /// created new, so a link planted at the name is not written through.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool OnLibrarySave(sbyte* fileName, void* data, int size)
    {
        try
        {
            return _open is { } backend && data is not null && size >= 0 && backend.SaveForLibrary(new ReadOnlySpan<byte>(data, size));
        }
        catch (Exception)
        {
            // A native callback must never throw.
            return false;
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private bool SaveForLibrary(ReadOnlySpan<byte> bytes)
    {
        if (_ownSave is { } own)
        {
            return WriteNew(own, bytes);
        }
        if (!bytes.StartsWith(PngSignature))
        {
            _log.Warning("The window library tried to save a file of its own; refused.");
            return false;
        }
        _libraryShot = true;
        var path = NewShotPath();
        var written = WriteNew(path, bytes);
        Shot(written ? path : null);
        _shotRedirected = written;
        return written;
    }

    private string NewShotPath()
    {
        var stem = Path.Combine(_shotFolder, $"screenshot-{SystemClock.Now():yyyyMMdd-HHmmss-fff}");
        var path = stem + ".png";
        for (var n = 2; File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null; n++)
        {
            path = $"{stem}-{n}.png";
        }
        return path;
    }

    private bool WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            file.Write(bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The screenshot could not be written to {path} ({ex.Message}).");
            return false;
        }
    }

    private void Shot(string? path)
    {
        LastScreenshot = path;
        ScreenshotsTaken++;
        if (path is not null)
        {
            _log.Info($"Screenshot saved to {path}");
        }
    }

    private void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (_captureNext)
            {
                _captureNext = false;
                var bytes = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                LastCapture = (bytes, image.Width, image.Height);
            }
            if (_screenshotPending)
            {
                _screenshotPending = false;
                var path = NewShotPath();
                _ownSave = path;
                try
                {
                    Shot(Raylib.ExportImage(image, path) ? path : null);
                }
                finally
                {
                    _ownSave = null;
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The X window's id, for telling its errors from others'. The library hands out either the id itself
    /// or the address of a variable holding it, depending on its version; an XID never needs more than 32 bits.
    /// </summary>
    private static nuint X11WindowId()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }
        var handle = (nuint)Raylib.GetWindowHandle();
        return handle == 0 ? 0 : handle <= uint.MaxValue ? handle : *(nuint*)handle;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _x11Buttons?.Dispose();
        _x11Buttons = null;
        if (_drawing)
        {
            Raylib.EndDrawing();
            _drawing = false;
        }
        if (!WindowLost)
        {
            RememberWindow(); // a window destroyed from outside has no place or size left to keep
        }
        X11Errors.Forget();
        AudioNow.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
        // Nothing native may call back into managed code once the window is gone (the runtime may be shutting down).
        Raylib.SetTraceLogCallback(null);
        Raylib.SetSaveFileDataCallback(null);
        _callbackLog = null;
        _open = null;
    }
}
