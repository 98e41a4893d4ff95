using System.Diagnostics;

namespace Roarshambo.Window.Tests;

/// <summary>
/// A sound device for a child game on a machine without a sound card: the Linux sound library's default
/// output is sent to a named pipe that this reads no faster than a 48 kHz stereo float device plays
/// (unpaced, the library's null device would take samples as fast as a core can write them).
/// </summary>
internal sealed class PacedSoundDevice : IDisposable
{
    private const int BytesPerSecond = 48000 * 2 * 4;

    private readonly string _pipe;
    private readonly FileStream _stream;
    private readonly Thread _reader;
    private volatile bool _stop;
    private long _bytes;
    private long _loud;

    private PacedSoundDevice(string folder)
    {
        _pipe = Path.Combine(folder, "pcm");
        var config = Path.Combine(folder, "asoundrc");
        File.WriteAllText(config, $$"""
            pcm.!default {
                type file
                slave.pcm "null"
                file "{{_pipe}}"
                format "raw"
            }
            """);
        Environment = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = $"/usr/share/alsa/alsa.conf:{config}" };
        // Opened for reading and writing, so opening never waits for the game and a game that ends is no end here.
        _stream = new FileStream(_pipe, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
        _reader = new Thread(Read) { IsBackground = true, Name = "paced sound device" };
        _reader.Start();
    }

    /// <summary>What the child needs to play into this device.</summary>
    public IDictionary<string, string?> Environment { get; }

    /// <summary>Bytes played so far.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Four-byte samples played so far that were not silence.</summary>
    public long Loud => Interlocked.Read(ref _loud);

    /// <summary>Null where the Linux sound library is not there to redirect.</summary>
    public static PacedSoundDevice? TryCreate(string folder)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/share/alsa/alsa.conf") || !File.Exists("/usr/bin/mkfifo"))
        {
            return null;
        }
        using var mkfifo = Process.Start("/usr/bin/mkfifo", [Path.Combine(folder, "pcm")]);
        mkfifo.WaitForExit();
        return mkfifo.ExitCode == 0 ? new PacedSoundDevice(folder) : null;
    }

    /// <summary>Starts counting again (one child's run).</summary>
    public void Reset()
    {
        Interlocked.Exchange(ref _bytes, 0);
        Interlocked.Exchange(ref _loud, 0);
    }

    private void Read()
    {
        var buffer = new byte[BytesPerSecond / 100];
        static double Now() => Engine.Hosting.SystemClock.Timestamp() / (double)Stopwatch.Frequency;
        var started = Now();
        var paced = 0L;
        while (!_stop)
        {
            int n;
            try
            {
                n = _stream.Read(buffer, 0, buffer.Length);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                return;
            }
            if (_stop)
            {
                return;
            }
            var loud = 0;
            for (var i = 0; i + 4 <= n; i += 4)
            {
                if (BitConverter.ToInt32(buffer, i) != 0)
                {
                    loud++;
                }
            }
            Interlocked.Add(ref _bytes, n);
            Interlocked.Add(ref _loud, loud);
            // The clock restarts whenever the device sat idle (between two runs), so no run plays a burst.
            paced += n;
            var ahead = (double)paced / BytesPerSecond - (Now() - started);
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            else if (ahead < -0.5)
            {
                paced = 0;
                started = Now();
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        // Wakes the reader if it waits for bytes.
        _stream.Write([0]);
        _reader.Join(TimeSpan.FromSeconds(10));
        _stream.Dispose();
    }
}
