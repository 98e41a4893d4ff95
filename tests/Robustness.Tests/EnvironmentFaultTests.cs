namespace Roarshambo.Robustness.Tests;

/// <summary>The executable on a machine that lacks something: a reachable display, a sound device.</summary>
[Collection(ProcessCollection.Name)]
public class EnvironmentFaultTests
{
    /// <summary>
    /// Tries 71 to 199 and returns the first free one, so with only X71 present the result is
    /// ":72". Nothing is reserved: until a socket or lock file appears, a second call gives the
    /// same name.
    /// </summary>
    private static string UnusedDisplay()
    {
        for (var n = 71; n < 200; n++)
        {
            // Either file alone rules a number out: clients connect through the socket, and an X
            // server claims its number with the lock.
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return $":{n}";
            }
        }
        throw new InvalidOperationException("every display number is taken");
    }

    [SkippableFact]
    public void ADisplayThatNoServerAnswersGivesOneLineAndItsExitCodeInsteadOfACrash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X displays are a Linux matter here");
        using var scratch = new TempFolder("roarshambo-robust-", openToAnyone: true);

        // DISPLAY is set here but names a socket that does not exist, so the connection attempt
        // itself fails; the "no-display" case further down covers the variable being absent.
        var run = ChildProcess.Run(ChildProcess.Player, ["--data-dir", scratch.Combine("data"), "--seconds", "2"], environment: new Dictionary<string, string?>
        {
            ["DISPLAY"] = UnusedDisplay(),
            ["WAYLAND_DISPLAY"] = null,
        });

        run.ExitCode.ShouldBe(Desktop.Program.ExitCode.NoDisplay, run.ToString());
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        run.ErrLines.Length.ShouldBe(1, run.ToString());
        run.ErrLines[0].ShouldContain("--headless", Case.Sensitive, run.ToString());
    }

    /// <summary>An X server of our own that offers no OpenGL, like a remote or minimal display.</summary>
    private sealed class DisplayWithoutGlx : IDisposable
    {
        private readonly System.Diagnostics.Process _server;

        public DisplayWithoutGlx()
        {
            Name = UnusedDisplay();
            // The extension switch removes GLX while the server still answers ordinary X clients;
            // without TCP, the Unix socket is the way in.
            _server = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("Xvfb", [Name, "-screen", "0", "800x600x24", "-extension", "GLX", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            // The socket file shows that the server has started. The wait is at most 200 x 50 ms =
            // 10 s, and Name[1..] turns ":71" into the "71" of the file name.
            for (var i = 0; i < 200 && !File.Exists($"/tmp/.X11-unix/X{Name[1..]}"); i++)
            {
                Thread.Sleep(50);
            }
        }

        public string Name { get; }

        public void Dispose()
        {
            _server.Kill();
            _server.WaitForExit(10_000);
            _server.Dispose();
        }
    }

    /// <summary>
    /// A display of our own in front of the real one: it passes the first connection through (the game's check
    /// that the display answers) and closes every later one, as a full X server refuses a client.
    /// </summary>
    private sealed class DisplayThatRefusesAfterTheFirst : IDisposable
    {
        private readonly System.Net.Sockets.Socket _listener;
        private readonly string _path;
        /// <summary>
        /// Both ends of the connection that was passed through, kept so that Dispose can close them
        /// and so end the pumps. The accepting thread adds while the test's thread disposes, hence
        /// the lock on the list.
        /// </summary>
        private readonly List<System.Net.Sockets.Socket> _open = [];
        private readonly Thread _accepting;

        public DisplayThatRefusesAfterTheFirst(string realSocket)
        {
            Name = UnusedDisplay();
            _path = $"/tmp/.X11-unix/X{Name[1..]}";
            _listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            _listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(_path));
            // Listening starts before the constructor returns, so a game started right afterwards
            // can connect even if the thread has not reached Accept yet; the connection waits in
            // the backlog.
            _listener.Listen(8);
            // As a background thread, a blocked Accept cannot keep the test process alive.
            _accepting = new Thread(() => Accept(realSocket)) { IsBackground = true };
            _accepting.Start();
        }

        public string Name { get; }

        /// <summary>
        /// Counts accepted connections, the closed ones included, so a refusal shows as a value of
        /// 2 or more.
        /// </summary>
        public int Connections { get; private set; }

        private void Accept(string realSocket)
        {
            try
            {
                while (true)
                {
                    var client = _listener.Accept();
                    // The first connection makes the count 1 and goes on to the real display; the
                    // second makes it 2 and is closed at once, so that client connects and then
                    // meets an end of stream.
                    if (++Connections > 1)
                    {
                        client.Dispose();
                        continue;
                    }
                    var server = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                    server.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(realSocket));
                    lock (_open)
                    {
                        _open.AddRange([client, server]);
                    }
                    // One pump for each direction, deliberately not awaited: the loop must return
                    // to Accept while the first connection may still be open, or later ones would
                    // hang instead of being closed.
                    _ = Pump(client, server);
                    _ = Pump(server, client);
                }
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                // Closed by Dispose.
            }
        }

        private static async Task Pump(System.Net.Sockets.Socket from, System.Net.Sockets.Socket to)
        {
            var buffer = new byte[16384];
            try
            {
                int n;
                // A receive of 0 bytes means the sender has finished, which ends the copying in
                // this direction.
                while ((n = await from.ReceiveAsync(buffer)) > 0)
                {
                    await to.SendAsync(buffer.AsMemory(0, n));
                }
                // Shuts only the sending half, passing the end of stream on while the other pump
                // can still deliver data the opposite way.
                to.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                // Either side went away.
            }
        }

        public void Dispose()
        {
            // Closing the listener comes first because it makes the blocked Accept throw, which
            // ends the thread that Join waits for below.
            _listener.Dispose();
            lock (_open)
            {
                _open.ForEach(s => s.Dispose());
            }
            _accepting.Join(10_000);
            // A leftover socket file would make UnusedDisplay pass over this number; deleting a
            // file that is already gone does nothing.
            File.Delete(_path);
        }
    }

    /// <summary>The socket of the display these tests run under, when it is a local one.</summary>
    private static string? LocalDisplaySocket()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        // Drops the screen number: ":0.0" gives "0". A remote name such as "host:10.0" does not
        // start with a colon and gives an empty string, which ends as null.
        var number = display.StartsWith(':') ? display[1..].Split('.')[0] : "";
        var socket = $"/tmp/.X11-unix/X{number}";
        // The length test is needed because All is true for an empty string.
        return number.Length > 0 && number.All(char.IsAsciiDigit) && File.Exists(socket) ? socket : null;
    }

    /// <summary>
    /// Each way a player's machine can lack a usable display, with what the one line must say. The last two
    /// pass the game's own check of the display and fail inside the window library's opening: the X server
    /// refuses the window's connection, or no OpenGL context can be made (indirect rendering asked for).
    /// </summary>
    [SkippableTheory]
    [InlineData("no-glx", "GLX")]
    [InlineData("wayland-only", "XWayland")]
    [InlineData("no-display", "DISPLAY is not set")]
    [InlineData("refused", "X11: Failed to open display")]
    [InlineData("no-context", "Failed to create context")]
    public void WithoutAUsableDisplayTheGameSaysWhyInOneLineAndExitsWithItsCodeHavingPaintedNothing(string machine, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X displays are a Linux matter here");
        Skip.If(machine == "no-glx" && !File.Exists("/usr/bin/Xvfb"), "needs Xvfb to make a display without OpenGL");
        var real = LocalDisplaySocket();
        // The "or" belongs to the pattern, so the null test applies to both cases, and real is
        // known to be set when the relay is built from it.
        Skip.If(machine is "refused" or "no-context" && real is null, "needs a local display that offers OpenGL (CI runs these under Xvfb)");
        using var scratch = new TempFolder("roarshambo-robust-", openToAnyone: true);
        // At most one of the two helpers exists in a run; using accepts null and then disposes
        // nothing.
        using var server = machine == "no-glx" ? new DisplayWithoutGlx() : null;
        using var refusing = machine == "refused" ? new DisplayThatRefusesAfterTheFirst(real!) : null;
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = server?.Name ?? refusing?.Name ?? (machine == "no-context" ? Environment.GetEnvironmentVariable("DISPLAY") : null),
            ["WAYLAND_DISPLAY"] = machine == "wayland-only" ? "wayland-0" : null,
            ["LIBGL_ALWAYS_INDIRECT"] = machine == "no-context" ? "1" : null,
        };

        var run = ChildProcess.Run(ChildProcess.Player, ["--data-dir", scratch.Combine("data"), "--seconds", "2"], environment: environment);

        run.ExitCode.ShouldBe(Desktop.Program.ExitCode.NoDisplay, run.ToString());
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        run.ErrLines.Length.ShouldBe(1, run.ToString());
        run.ErrLines[0].ShouldContain(reason, Case.Sensitive, run.ToString());
        run.ErrLines[0].ShouldContain("--headless", Case.Sensitive, run.ToString());
        // Pictures no window showed are not worth a file.
        File.Exists(scratch.Combine("data", Game.art.GameArt.FileName)).ShouldBeFalse(run.ToString());
        if (refusing is not null)
        {
            // With a count of 1 the game would have failed for some other reason than the closed
            // connection.
            refusing.Connections.ShouldBeGreaterThan(1, "the game's check passed and the window's own connection was refused");
        }
    }

    [SkippableFact]
    public void WithoutASoundDeviceTheWindowedGameSaysSoOnceAndPlaysSilent()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (CI runs these under Xvfb)");
        using var scratch = new TempFolder("roarshambo-robust-", openToAnyone: true);

        // No ALSA configuration, no sound server: whatever the machine has, the game finds no device.
        var run = ChildProcess.Run(ChildProcess.Player, ["--data-dir", scratch.Combine("data"), "--seconds", "2"], environment: new Dictionary<string, string?>
        {
            ["ALSA_CONFIG_PATH"] = "/dev/null",
            ["PULSE_SERVER"] = "unix:/nonexistent/pulse",
            ["PIPEWIRE_REMOTE"] = "/nonexistent/pipewire",
            ["JACK_NO_START_SERVER"] = "1",
        });

        run.ExitCode.ShouldBe(0, run.ToString());
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
        // The added line break keeps the last line of one stream from merging with the first of
        // the other, which would upset the count below.
        var output = (run.StdOut + "\n" + run.StdErr).Split('\n');
        output.Count(l => l.Contains("sound device", StringComparison.OrdinalIgnoreCase)).ShouldBe(1, run.ToString());
        output.ShouldContain(l => l.Contains("sound: off", StringComparison.Ordinal), run.ToString());
        // The message about sound must therefore be a plain notice, not a line marked as a warning
        // or error.
        run.Complaints.ShouldBeEmpty(run.ToString());
    }
}

/// <summary>The executable whose standard streams cannot be written: closed, or on a full disk.</summary>
[Collection(ProcessCollection.Name)]
public class UnwritableOutputTests
{
    /// <summary>
    /// Writes to /dev/full fail as on a full disk, while "&gt;&amp;-" leaves the descriptor closed
    /// from the start. The player loses both streams, the monkey only standard output.
    /// </summary>
    [SkippableTheory]
    [InlineData(">/dev/full 2>/dev/full", ChildProcess.Player, "--headless")]
    [InlineData(">&- 2>&-", ChildProcess.Player, "--headless")]
    [InlineData(">/dev/full", ChildProcess.DevTools, "monkey")]
    [InlineData(">&-", ChildProcess.DevTools, "monkey")]
    public void AGameWhoseOutputCannotBeWrittenStillPlaysAndSaves(string redirection, string dll, string mode)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "uses /dev/full and a POSIX shell");
        using var scratch = new TempFolder();
        var data = scratch.Combine("data");
        var info = ChildProcess.Info(dll, [mode, "--seconds", "3", "--seed", "2", "--data-dir", data]);
        // The same command, started by a shell that first points the streams elsewhere (a fixed text of the test's own).
        List<string> command = [info.FileName, .. info.ArgumentList];
        info.FileName = "/bin/sh";
        info.ArgumentList.Clear();
        info.ArgumentList.Add("-c");
        // "$@" expands to the original command word by word, so paths with spaces survive, and
        // exec replaces the shell, so the exit code and the wait below are the game's own.
        info.ArgumentList.Add($"exec \"$@\" {redirection}");
        // The first word after the script becomes $0, which "$@" leaves out; without this filler
        // the program's own name would be lost.
        info.ArgumentList.Add("sh");
        foreach (var a in command)
        {
            info.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(info)!;
        // Read in the background, since a full error pipe could otherwise stall the game while the
        // next line blocks on standard output.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(120_000).ShouldBeTrue("the game did not finish");
        p.ExitCode.ShouldBe(0, stderr.Result);
        SaveFaultTests.ReadInts(Path.Combine(data, "settings.json")).ShouldContainKey("saved_coins");
    }
}
