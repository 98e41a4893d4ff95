using Roarshambo.Engine.Audio;
using Roarshambo.Game.sound;

namespace Roarshambo.Game.Tests.art;

public class SoundTests
{
    public static TheoryData<string> ClipNames() => new(GameSounds.All().Select(c => c.Name));

    private static AudioClip ByName(string name) => GameSounds.All().Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void EveryClipIsAudibleAndStaysBelowFullScale(string name)
    {
        var clip = ByName(name);
        clip.SampleRate.ShouldBe(48000);
        clip.Samples.Length.ShouldBeGreaterThan(1000);
        var peak = clip.Samples.Max(MathF.Abs);
        peak.ShouldBeLessThan(0.95f, $"{name} would clip");
        peak.ShouldBeGreaterThan(0.2f, $"{name} is nearly silent");
        clip.Samples.ShouldAllBe(v => float.IsFinite(v));
    }

    [Fact]
    public void AGameWithASoundDeviceHandsItEveryClipAtStartAndOnlyTheTunesAreMeantToLoop()
    {
        // A tune not marked would be copied as a one-shot sound and synthesised again when its loop starts.
        GameSounds.All().Where(c => c.Loops).Select(c => c.Name).ShouldBe(["menu_tune", "battle_tune"]);
        using var game = new Roarshambo.TestSupport.GameHarness(new Roarshambo.Game.GameOptions { Seed = 3 });
        var output = game.Backend.RecordedAudio;
        output.Prepared.ShouldBe(GameSounds.All().Select(c => c.Name));
    }

    [Fact]
    public void ATuneUnderTheLoudestEffectStaysBelowFullScaleAtFullVolume()
    {
        // The device adds voices up, so the mixer's headroom has to cover the loudest pair the game plays.
        using var host = Roarshambo.Engine.Hosting.HeadlessHost.CreateBare();
        var o = host.World.CreateObject("players");
        var music = o.AddComponent<SoundPlayer>();
        music.Bus = AudioBus.Music;
        var effect = o.AddComponent<SoundPlayer>();
        var output = host.Backend.RecordedAudio;
        var tunePeak = GameSounds.All().Where(c => c.Name.EndsWith("_tune", StringComparison.Ordinal)).Max(c => c.Samples.Max(MathF.Abs));
        var effectPeak = GameSounds.All().Where(c => !c.Name.EndsWith("_tune", StringComparison.Ordinal)).Max(c => c.Samples.Max(MathF.Abs));

        music.Clip = GameSounds.BattleTune;
        music.Play();
        var musicGain = output.LastVolume;
        effect.Clip = GameSounds.Taunt;
        effect.Play();
        var effectGain = output.LastVolume;

        (tunePeak * musicGain + effectPeak * effectGain).ShouldBeLessThan(1f);
        effectGain.ShouldBeGreaterThan(musicGain, "effects stand out over the tune");
    }

    [Theory]
    [InlineData("menu_tune")]
    [InlineData("battle_tune")]
    public void TunesWrapWithoutAJumpAtTheSeam(string name)
    {
        var s = ByName(name).Samples;
        // The step from the last sample to the first must look like any ordinary step inside the tune.
        var steps = new float[s.Length - 1];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = MathF.Abs(s[i + 1] - s[i]);
        }
        Array.Sort(steps);
        var typical = steps[(int)(steps.Length * 0.99)];
        MathF.Abs(s[0] - s[^1]).ShouldBeLessThanOrEqualTo(typical, $"{name} clicks at its seam");
        // And the level does not collapse to silence at either end (a fade would hide a bad loop, not fix it).
        s.Take(2400).Max(MathF.Abs).ShouldBeGreaterThan(0.01f);
        s.TakeLast(2400).Max(MathF.Abs).ShouldBeGreaterThan(0.01f);
    }

    [Fact]
    public void SameClipComesBackOnEveryCallAndFromOtherThreads()
    {
        var here = GameSounds.Hit;
        AudioClip? there = null;
        var t = new Thread(() => there = GameSounds.Hit);
        t.Start();
        t.Join();
        there.ShouldBeSameAs(here);
        GameSounds.Skill("H").ShouldBeSameAs(GameSounds.SkillHeal);
        GameSounds.Skill("N").ShouldBeNull();
    }
}
