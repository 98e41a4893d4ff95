namespace Roarshambo.Window.Tests;

/// <summary>
/// The player's game started again and again on one data folder with a sound device: the first start
/// synthesises the sounds and saves them, later ones read them back and play them (the clips let go of
/// their samples once the device holds them), a damaged file is synthesised over, and a game without a
/// device touches no sound at all.
/// </summary>
public sealed class SoundFileStartTests
{
    /// <summary>Longer than the longest effect the menu plays (its roar, 1.8 s), so only the tune can fill it.</summary>
    private const double Seconds = 4;

    private static ProcessResult Start(string data, IDictionary<string, string?> device) =>
        ChildProcess.Run(ChildProcess.Player, ["--data-dir", data, "--seconds", $"{Seconds}", "--verbose"], environment: device, timeoutSeconds: 120);

    [SkippableFact]
    public void WithADeviceTheFirstStartSavesTheSoundsLaterOnesPlayThemFromTheFile()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        using var data = new TempFolder("roarshambo-sounds-");
        using var sink = new TempFolder("roarshambo-device-");
        using var device = PacedSoundDevice.TryCreate(sink.Path);
        Skip.If(device is null, "No Linux sound library to send to a paced pipe here.");
        var file = Path.Combine(data.Path, Game.sound.GameSounds.FileName);

        var cold = Start(data.Path, device.Environment);
        cold.ExitCode.ShouldBe(0, cold.ToString());
        cold.StdOut.ShouldContain("sound: on", customMessage: cold.ToString());
        cold.StdOut.ShouldContain("Sounds are synthesised afresh (sounds.cache: no file yet)", customMessage: cold.ToString());
        cold.StdOut.ShouldContain("Sounds saved for the next start (11 in sounds.cache)", customMessage: cold.ToString());
        cold.StdOut.ShouldContain("(11 synthesised, 0 read from sounds.cache)", customMessage: cold.ToString());
        cold.StdOut.ShouldContain("11 sounds synthesised)", customMessage: cold.ToString());
        // The menu asks for its tune while the warm-up still synthesises it: the tune starts once made, a
        // few frames in, rather than holding up the first frame; it must still be heard for most of the run.
        device.Loud.ShouldBeGreaterThan((long)((Seconds - 2.5) * 48000 * 2), $"{device.Bytes} bytes played, {device.Loud} samples not silent");
        var saved = File.ReadAllBytes(file);

        device.Reset();
        var warm = Start(data.Path, device.Environment);
        warm.ExitCode.ShouldBe(0, warm.ToString());
        warm.Complaints.ShouldBeEmpty(warm.ToString());
        warm.StdOut.ShouldContain("(0 synthesised, 11 read from sounds.cache)", customMessage: warm.ToString());
        warm.StdOut.ShouldNotContain("Sounds are", Case.Sensitive, warm.ToString());
        warm.StdOut.ShouldNotContain("Sounds saved", Case.Sensitive, warm.ToString());
        warm.StdOut.ShouldContain("0 sounds synthesised)", customMessage: warm.ToString());
        // The menu's tune, read from the file, copied into the device and let go of, is heard nearly all along.
        device.Loud.ShouldBeGreaterThan((long)((Seconds - 1.5) * 48000 * 2), $"{device.Bytes} bytes played, {device.Loud} samples not silent");
        File.ReadAllBytes(file).ShouldBe(saved);

        saved[saved.Length / 2] ^= 0x5A;
        File.WriteAllBytes(file, saved);
        var damaged = Start(data.Path, device.Environment);
        damaged.ExitCode.ShouldBe(0, damaged.ToString());
        damaged.Complaints.ShouldBeEmpty(damaged.ToString());
        damaged.StdOut.ShouldContain("Sounds are synthesised afresh (sounds.cache: damaged (checksum))", customMessage: damaged.ToString());
        damaged.StdOut.ShouldContain("Sounds saved for the next start", customMessage: damaged.ToString());
        Directory.GetFiles(data.Path, "*.new").ShouldBeEmpty();

        var again = Start(data.Path, device.Environment);
        again.StdOut.ShouldContain("0 sounds synthesised)", customMessage: again.ToString());
    }

    [SkippableFact]
    public void WithoutADeviceNoSoundIsSynthesisedReadOrSaved()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        using var data = new TempFolder("roarshambo-sounds-");
        using var config = new TempFolder("roarshambo-device-");
        // A default output on a card that cannot exist, whatever this machine has.
        var asoundrc = config.File("asoundrc");
        File.WriteAllText(asoundrc, "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        var file = Path.Combine(data.Path, Game.sound.GameSounds.FileName);
        File.WriteAllText(file, "not sounds");

        var run = Start(data.Path, new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = $"/usr/share/alsa/alsa.conf:{asoundrc}" });

        run.ExitCode.ShouldBe(0, run.ToString());
        run.StdOut.ShouldContain("sound: off", customMessage: run.ToString());
        run.StdOut.ShouldContain("0 sounds synthesised)", customMessage: run.ToString());
        run.StdOut.ShouldNotContain("Sounds", Case.Sensitive, run.ToString());
        File.ReadAllText(file).ShouldBe("not sounds", "a silent game never reads or replaces the file");
    }
}
