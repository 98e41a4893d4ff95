using System.Reflection;
using NetArchTest.Rules;

namespace Roarshambo.Game.Tests;

/// <summary>
/// The game's folders in layers: each may use the ones below it (and its own layer), never one above. The
/// composition root (GameApp) sits on top. Any upward reference fails here, with the types that make it.
/// </summary>
public class ArchitectureTests
{
    private const string Root = "Roarshambo.Game";

    /// <summary>Bottom first. Art and sound are leaves anything may use.</summary>
    private static readonly string[][] _layers =
    [
        ["art", "sound"],
        ["data"],
        ["opponent"],
        ["context"],
        ["battle"],
        ["presentation"],
        ["network"],
        ["menu", "ads"],
        ["scenes"],
        ["desktop"],
    ];

    private static readonly Assembly _game = typeof(GameApp).Assembly;

    private static string[] Folders => [.. _layers.SelectMany(l => l)];

    [Fact]
    public void EveryFolderOfTheGameIsInALayer()
    {
        var folders = _game.GetTypes()
            .Select(t => t.Namespace)
            .Where(n => n is not null && n.StartsWith(Root + ".", StringComparison.Ordinal))
            .Select(n => n![(Root.Length + 1)..].Split('.')[0])
            .Distinct();
        folders.Except(Folders).ShouldBeEmpty("a new folder needs its place in the layers");
    }

    [Fact]
    public void NoFolderReachesALayerAboveIt()
    {
        var explanations = new List<string>();
        for (var i = 0; i < _layers.Length; i++)
        {
            foreach (var from in _layers[i])
            {
                // Everything above this layer, and the composition root's own types.
                var above = _layers.Skip(i + 1).SelectMany(l => l).Select(f => $"{Root}.{f}")
                    .Concat(_game.GetTypes().Where(t => t.Namespace == Root).Select(t => t.FullName!))
                    .ToArray();
                foreach (var target in above)
                {
                    var result = Types.InAssembly(_game).That().ResideInNamespace($"{Root}.{from}")
                        .Should().NotHaveDependencyOnAny(target).GetResult();
                    if (result.IsSuccessful)
                    {
                        continue;
                    }
                    var to = target[(Root.Length + 1)..].Split('.')[0];
                    explanations.AddRange(result.FailingTypes.Select(t => $"{from} -> {to}: {t.FullName}"));
                }
            }
        }
        explanations.ShouldBeEmpty("a folder reaches a layer above it");
    }

    [Theory]
    [InlineData("Roarshambo.Engine.Raylib")]
    [InlineData("Raylib-cs")]
    public void TheGameReachesTheWindowOnlyThroughTheEngine(string assembly) =>
        _game.GetReferencedAssemblies().Select(a => a.Name).ShouldNotContain(assembly);
}
