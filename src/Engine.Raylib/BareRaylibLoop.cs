using System.Numerics;
using Raylib_cs;
using Roarshambo.Engine.Hosting;

namespace Roarshambo.Engine.RaylibBackend;

/// <summary>
/// The yardstick for the engine's drawing cost: a plain loop straight on the window library that draws a
/// given number of shapes, pictures and texts per frame, with none of the engine in between.
/// </summary>
public static unsafe class BareRaylibLoop
{
    /// <summary>Main-thread CPU and wall time per frame of <paramref name="frames"/> uncapped bare frames, in an open window.</summary>
    public static (double CpuMs, double WallMs) Bench(int shapes, int pictures, int texts, int frames, int warmup = 120)
    {
        var image = Raylib.GenImageChecked(128, 128, 16, 16, Color.White, Color.Gray);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var font = Raylib.GetFontDefault();
        var labels = new sbyte*[16];
        var handles = new System.Runtime.InteropServices.GCHandle[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes($"Label {i} 0123\0");
            handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(bytes, System.Runtime.InteropServices.GCHandleType.Pinned);
            labels[i] = (sbyte*)handles[i].AddrOfPinnedObject();
        }
        try
        {
            for (var i = 0; i < warmup; i++)
            {
                Frame(shapes, pictures, texts, texture, font, labels, i);
            }
            var cpu0 = RaylibHost.ThreadCpuNanoseconds();
            var wall0 = SystemClock.Timestamp();
            for (var i = 0; i < frames; i++)
            {
                Frame(shapes, pictures, texts, texture, font, labels, i);
            }
            var wall = SystemClock.SecondsBetween(wall0, SystemClock.Timestamp());
            var cpu1 = RaylibHost.ThreadCpuNanoseconds();
            var cpuMs = cpu0 is long a && cpu1 is long b ? (b - a) / 1e6 / frames : double.NaN;
            return (cpuMs, wall * 1000 / frames);
        }
        finally
        {
            foreach (var h in handles)
            {
                h.Free();
            }
            Raylib.UnloadTexture(texture);
        }
    }

    private static void Frame(int shapes, int pictures, int texts, Texture2D texture, Font font, sbyte*[] labels, int frame)
    {
        Raylib.PollInputEvents();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(150, 200, 235, 255));
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        for (var i = 0; i < shapes; i++)
        {
            var x = (i * 97 + frame) % Math.Max(1, w);
            var y = i * 53 % Math.Max(1, h);
            if (i % 2 == 0)
            {
                Raylib.DrawRectangleRounded(new Rectangle(x, y, 60, 30), 0.3f, 6, new Color(200, 80, 40, 255));
            }
            else
            {
                Raylib.DrawCircle(x, y, 12, new Color(40, 160, 80, 255));
            }
        }
        for (var i = 0; i < pictures; i++)
        {
            var x = (i * 131 + frame) % Math.Max(1, w);
            var y = i * 71 % Math.Max(1, h);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 128, 128), new Rectangle(x, y, 96, 96), Vector2.Zero, 0, Color.White);
        }
        for (var i = 0; i < texts; i++)
        {
            var x = i * 61 % Math.Max(1, w);
            var y = i * 37 % Math.Max(1, h);
            Raylib.DrawTextEx(font, labels[i % labels.Length], new Vector2(x, y), 24, 2, Color.Black);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Seconds from the process's creation (before the runtime started) until now.</summary>
    public static double SecondsSinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (SystemClock.Now() - self.StartTime).TotalSeconds;
    }

    /// <summary>
    /// Measures <paramref name="frames"/> uncapped frames of the loop's world in the window, counts what one of
    /// its frames draws, then measures the bare loop drawing as many shapes, pictures and texts, in the same window.
    /// </summary>
    public static string CompareWithBare(FrameLoop loop, RaylibBackend backend, int frames)
    {
        using var counter = new HeadlessBackend();
        counter.BeginDraw();
        loop.World.Draw(counter.Recorder);
        var pictures = counter.Recorder.PicturesDrawn;
        var texts = counter.Recorder.Texts.Count;
        var shapes = counter.Recorder.Calls - pictures - texts;
        var game = RaylibHost.Bench(loop, backend, frames);
        var (bareCpu, bareWall) = Bench(shapes, pictures, texts, frames);
        var ratio = game.MainThreadCpuMsPerFrame is double g && bareCpu > 0 ? g / bareCpu : double.NaN;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"drawn {loop.World.ActiveSceneName} frame ({shapes} shapes, {pictures} pictures, {texts} texts, {backend.View.WindowWidth}x{backend.View.WindowHeight}): {game}; " +
            $"bare loop drawing the same: {bareCpu:F3} ms CPU, {bareWall:F3} ms wall per frame; game / bare CPU = {ratio:F2}");
    }

    /// <summary>Opens a bare window and draws one frame: the floor for the game's start-up. Seconds since the process began, or null.</summary>
    public static double? FirstFrameSeconds()
    {
        if (DisplayProbe.Problem() is not null)
        {
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* title = "bare\0"u8)
        {
            Raylib.InitWindow(1088, 612, (sbyte*)title);
        }
        if (!Raylib.IsWindowReady())
        {
            return null;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var seconds = SecondsSinceProcessStart();
        Raylib.CloseWindow();
        return seconds;
    }
}
