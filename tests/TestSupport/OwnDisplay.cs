using System.Diagnostics;

namespace Roarshambo.TestSupport;

/// <summary>
/// An X server for one test process alone. Test processes run side by side, and a game window one of them
/// opens takes the keyboard focus from another's window, whose battle then pauses itself as it should for a
/// player: each process draws on a display of its own instead. Only where a display was asked for (DISPLAY
/// set) and Xvfb is there; the server ends with the process, however the process ends.
/// </summary>
public static partial class OwnDisplay
{
    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    private static readonly object _gate = new();
    private static Process? _server;

    /// <summary>Points DISPLAY at a fresh server of this process's own; leaves it as it was where none can start.</summary>
    public static void Use()
    {
        lock (_gate)
        {
            if (_server is not null || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || Environment.GetEnvironmentVariable("ROARSHAMBO_TEST_DISPLAY") == "shared" || !File.Exists("/usr/bin/Xvfb")
                || !File.Exists("/usr/bin/setpriv"))
            {
                return;
            }
            // The server picks a free number and writes it to standard output. It must not outlive this
            // process however that ends: the shell around it ends it once this process is gone (checked each
            // second), and the server is killed the moment that shell dies, so stopping means killing the
            // shell alone. Descriptors this process inherited (a lock, a runner's pipe) are closed for the
            // server, which would otherwise hold them open. Without -noreset the server starts afresh whenever
            // its last client leaves, refusing connections meanwhile: a game's display check is often that
            // last client, and its window's connection came right after.
            var info = new ProcessStartInfo("/bin/bash")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = false,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("for fd in $(ls /proc/$$/fd); do if [ \"$fd\" -gt 2 ]; then eval \"exec $fd>&-\"; fi; done 2>/dev/null; "
                + "setpriv --pdeathsig KILL Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp -noreset -maxclients 1024 2>/dev/null & x=$!; "
                + "while kill -0 \"$1\" 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null");
            info.ArgumentList.Add("bash");
            info.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Process? server = null;
            try
            {
                server = Process.Start(info)!;
                var number = server.StandardOutput.ReadLineAsync();
                if (!number.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(number.Result, out var n) || !WaitForSocket(n))
                {
                    server.Kill();
                    server.Dispose();
                    return;
                }
                _server = server;
                // Both views of the environment: the managed one for child processes, the C library's for
                // the window library opening a window in this process.
                Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
                if (setenv("DISPLAY", $":{n}", 1) != 0)
                {
                    throw new InvalidOperationException("DISPLAY could not be set for this process's own window.");
                }
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                server?.Dispose();
            }
        }
    }

    private static bool WaitForSocket(int number)
    {
        for (var i = 0; i < 200; i++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return true;
            }
            Thread.Sleep(50);
        }
        return false;
    }

    private static void Stop()
    {
        lock (_gate)
        {
            try
            {
                // Not the whole tree: that stops each process before killing it, and a process exiting
                // meanwhile left the shell stopped and the server running. The server dies with its shell.
                _server?.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            _server?.Dispose();
            _server = null;
        }
    }
}
