using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Roarshambo.Engine.Rendering;
using Roarshambo.Game.art;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// A picture file is made for the game and engine assemblies as compiled, which the build stamps into the
/// executable's runtime settings: every system's build of one source shares them, trimmed or not, so the
/// one file the release bakes fits every archive.
/// </summary>
[Collection(ProcessCollection.Name)]
public class PictureVersionTests
{
    [Fact]
    public void TheStampIsTheAssembliesAsCompiledAndTheGameBakesForIt()
    {
        var settings = JsonNode.Parse(File.ReadAllText(ChildProcess.PathOf("Roarshambo.runtimeconfig.json")))!["runtimeOptions"]!["configProperties"]!;
        var stamp = settings[GameArt.VersionSetting].ShouldNotBeNull("the build stamps the picture version").GetValue<string>();
        // The implementation assemblies, not the reference assemblies the compiler sees: those keep no
        // method bodies, so a change to how a picture is painted would leave the version alone.
        string Hash(string name) => name + "=" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(ChildProcess.PathOf(name + ".dll"))));
        stamp.Split(' ').Order(StringComparer.Ordinal).ShouldBe([Hash("Roarshambo.Engine"), Hash("Roarshambo.Game")]);

        using var folder = new TempFolder();
        var file = folder.File(GameArt.FileName);
        var bake = ChildProcess.Run(ChildProcess.Player, ["--bake-pictures", file], timeoutSeconds: 120);

        bake.ExitCode.ShouldBe(0, bake.ToString());
        PictureFile.Read(file, $"{stamp} runtime={Environment.Version}", out var problem).ShouldNotBeNull(problem);
    }
}
