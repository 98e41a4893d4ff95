using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The start-up yardstick: the least a program on the same window library does to show a 1280x720 window
// with one drawn frame. Nothing of the game's is in it: no engine, no command line, no runtime settings.
// With a number of seconds it goes on drawing that long and then prints its resident memory, the
// yardstick for the game's memory in steady play. With "sound" it also opens the sound device, as a
// game with sound does (the device's thread and buffers, the system's sound library), and plays nothing.
unsafe
{
    var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 0;
    var sound = args.Contains("sound");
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
    if (sound)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("No sound device could be opened.");
            sound = false;
        }
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    using var self = Process.GetCurrentProcess();
    var started = (DateTime.Now - self.StartTime).TotalSeconds;
    var cpu = self.TotalProcessorTime.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame after {started:F3} s, {cpu:F3} CPU-s"));
    if (seconds > 0)
    {
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            Raylib.DrawRectangle(100 + (int)(clock.Elapsed.TotalSeconds * 60) % 800, 300, 200, 120, Color.Gold);
            Raylib.EndDrawing();
        }
        self.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident memory {self.WorkingSet64 / 1048576.0:F1} MB"));
    }
    if (sound)
    {
        Raylib.CloseAudioDevice();
    }
    Raylib.CloseWindow();
    return 0;
}
