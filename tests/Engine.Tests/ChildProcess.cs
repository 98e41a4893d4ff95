using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Engine.Tests;

/// <summary>
/// Entry point of this assembly when a test starts it as a child process (the test runner never calls it).
/// "store-writer FOLDER MODE" opens a store and saves a growing counter without end until it is killed.
/// </summary>
public static class ChildProcess
{
    public const string StoreWriter = "store-writer";

    /// <summary>"die-while-saving FOLDER STEP": saves the next counter and kills itself (SIGKILL) at that step.</summary>
    public const string DieWhileSaving = "die-while-saving";

    /// <summary>"try-open FOLDER": prints "locked" when another process holds the folder, else "opened".</summary>
    public const string TryOpen = "try-open";

    /// <summary>Keys beside the counter, so that one save takes long enough to be cut short.</summary>
    public const int FillerKeys = 3000;

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == StoreWriter)
        {
            return WriteUntilKilled(args[1], args[2] == "flush");
        }
        if (args.Length == 3 && args[0] == DieWhileSaving)
        {
            return SaveOnceAndDieAt(args[1], Enum.Parse<SaveStep>(args[2]));
        }
        if (args.Length == 2 && args[0] == TryOpen)
        {
            try
            {
                using var store = new SettingsStore(args[1], new Log { EchoToConsole = false }, () => default);
                Console.Out.WriteLine("opened");
            }
            catch (StoreLockedException)
            {
                Console.Out.WriteLine("locked");
            }
            return 0;
        }
        Console.Error.WriteLine("This assembly holds tests; run them with dotnet test.");
        return 2;
    }

    /// <summary>How a test starts this assembly as a child process.</summary>
    public static System.Diagnostics.ProcessStartInfo Info(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo
        {
            FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    private static int SaveOnceAndDieAt(string folder, SaveStep step)
    {
        var log = new Log { EchoToConsole = false };
        var files = new FaultyFiles(DiskFiles.Instance);
        var store = new SettingsStore(folder, log, () => default, files);
        var n = store.GetInt("counter") + 1;
        store.SetInt("counter", n);
        for (var k = 0; k < FillerKeys; k++)
        {
            store.SetInt($"filler{k:D4}", n + k);
        }
        files.AtStep = reached =>
        {
            if (reached == step)
            {
                System.Diagnostics.Process.GetCurrentProcess().Kill();
            }
        };
        store.Flush();
        return 3; // the step never came
    }

    private static int WriteUntilKilled(string folder, bool flushEveryTime)
    {
        using var log = new Log { EchoToConsole = false };
        using var store = new SettingsStore(folder, log, () => default);
        var n = store.GetInt("counter");
        var announced = false;
        while (true)
        {
            n++;
            // One frame's changes: every value derives from n, so a file mixing two frames is detectable.
            store.SetInt("counter", n);
            store.SetFloat("quarter", n / 4f);
            for (var k = 0; k < FillerKeys; k++)
            {
                store.SetInt($"filler{k:D4}", n + k);
            }
            if (flushEveryTime)
            {
                store.Flush();
            }
            else
            {
                store.CommitFrame();
                Thread.Sleep(1);
            }
            if (!announced && (flushEveryTime || store.WriteCount > 0))
            {
                Console.Out.WriteLine("writing");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
