/*
 * Steps a bare headless host to check that the menu dinosaur roars a single time.
 */
using Roarshambo.Engine.Hosting;
using Roarshambo.Game.presentation;
using Roarshambo.Game.sound;

namespace Roarshambo.Game.Tests.Battle;

public class MenuDinoTests
{
    [Fact]
    public void TheMenuDinosaurRoarsOnceHalfASecondAfterTheMenuComesUp()
    {
        using var host = HeadlessHost.CreateBare();
        var dino = MenuDino.AddTo(host.World.CreateObject("menu_dino"));
        host.Step();
        dino.sound.Clip.ShouldBeSameAs(GameSounds.MenuRoar);

        // The steps bracket the half-second delay, and the ten seconds after it would expose a
        // repeat.
        host.StepSeconds(0.45);
        dino.sound.PlayCount.ShouldBe(0);
        host.StepSeconds(0.1);
        dino.sound.PlayCount.ShouldBe(1);
        host.StepSeconds(10);
        dino.sound.PlayCount.ShouldBe(1);
    }
}
