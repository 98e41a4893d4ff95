using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The start-up yardstick: the least a program on the same window library does to show a 1280x720 window
// with one drawn frame. Nothing of the game's is in it: no engine, no command line, no runtime settings.
unsafe
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    fixed (byte* title = "bare window\0"u8)
    {
        Raylib.InitWindow(1280, 720, (sbyte*)title);
    }
    if (!Raylib.IsWindowReady())
    {
        Console.Error.WriteLine("No window could be opened.");
        return 3;
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    using var self = Process.GetCurrentProcess();
    var seconds = (DateTime.Now - self.StartTime).TotalSeconds;
    var cpu = self.TotalProcessorTime.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame after {seconds:F3} s, {cpu:F3} CPU-s"));
    Raylib.CloseWindow();
    return 0;
}
