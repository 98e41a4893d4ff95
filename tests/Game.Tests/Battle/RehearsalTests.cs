using Roarshambo.Game.data;

namespace Roarshambo.Game.Tests.Battle;

public class RehearsalTests
{
    /// <summary>It is only worth its thread if it reaches the code the first battle's frames run: both kinds of hit, drawn, no fault.</summary>
    [Fact]
    public void ARehearsalPlaysWholeExchangesWithCriticalAndNormalHits()
    {
        var played = Rehearsal.Battle(GameContent.LoadDefault());

        played.Clean.ShouldBeTrue();
        played.Exchanges.ShouldBeGreaterThanOrEqualTo(3);
        played.Criticals.ShouldBeGreaterThan(0);
        (played.Hits - played.Criticals).ShouldBeGreaterThan(0);
        played.Frames.ShouldBeLessThan(Rehearsal.MaxFrames);
        // Every frame drawn, each with more than one call: the battle's drawing runs often enough to be optimised.
        played.DrawCalls.ShouldBeGreaterThan(10L * played.Frames);
    }
}
