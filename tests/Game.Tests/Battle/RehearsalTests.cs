using Roarshambo.Game.data;

namespace Roarshambo.Game.Tests.Battle;

public class RehearsalTests
{
    /// <summary>It is only worth its thread if it reaches the code the first battle's hits run: both kinds of hit, no fault.</summary>
    [Fact]
    public void ARehearsalPlaysWholeExchangesWithCriticalAndNormalHits()
    {
        var played = Rehearsal.Battle(GameContent.LoadDefault());

        played.Clean.ShouldBeTrue();
        played.Exchanges.ShouldBe(3);
        played.Criticals.ShouldBeGreaterThan(0);
        (played.Hits - played.Criticals).ShouldBeGreaterThan(0);
        played.Frames.ShouldBeLessThan(Rehearsal.MaxFrames);
    }
}
