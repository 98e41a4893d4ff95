/*
 * Holds one set of option objects that is both registered on a command and used to read its values
 * back. A command creates an instance, calls AddTo while it is being built, and calls Read on the
 * same instance inside its action. SceneCommand does all of this for commands that only open a
 * scene.
 */
using System.CommandLine;
using Roarshambo.Desktop;
using Roarshambo.DevTools.Scenes;

namespace Roarshambo.DevTools.Commands;

/// <summary>The player's options a tool also takes, read into the desktop's start-up arguments.</summary>
internal sealed class PlayOptions
{
    private readonly Option<double?> _seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds of game time." }.Within(0.01, Flags.MaxSeconds);
    private readonly Option<int?> _seed = new Option<int?>("--seed") { Description = "Seed for the random source, so a run repeats exactly." }.Within(int.MinValue, int.MaxValue);
    private readonly Option<string?> _dataDir = new("--data-dir") { Description = Desktop.Program.DataDirDescription };
    private readonly Option<string?> _content = new("--content") { Description = "Content file to play with instead of content/game.json." };
    private readonly Option<bool> _builtInFont = Desktop.Program.BuiltInFontOption();

    public void AddTo(Command command)
    {
        command.Options.Add(_seconds);
        command.Options.Add(_seed);
        command.Options.Add(_dataDir);
        command.Options.Add(_content);
        command.Options.Add(_builtInFont);
    }

    /// <summary>A command that opens one of the tools' scenes in the window, with the play options.</summary>
    public static Command SceneCommand(string name, string description, int scene)
    {
        var play = new PlayOptions();
        var command = new Command(name, description);
        play.AddTo(command);
        command.SetAction(parse => Desktop.Program.Play(play.Read(parse) with { StartScene = scene, MoreScenes = ToolScenes.Register }));
        return command;
    }

    /// <summary>
    /// Options that were not given stay null, which leaves the default to the caller: the monkey
    /// turns null seconds into 1800, and ScratchData takes a null folder as the sign to make a
    /// temporary one.
    /// </summary>
    public PlayArguments Read(ParseResult parse) => new()
    {
        Seconds = parse.GetValue(_seconds),
        Seed = parse.GetValue(_seed),
        DataDir = parse.GetValue(_dataDir),
        Content = parse.GetValue(_content),
        BuiltInFont = parse.GetValue(_builtInFont),
    };
}
