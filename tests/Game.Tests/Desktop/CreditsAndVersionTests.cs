/*
 * Checks what the player is told about the game itself: its version, its credits and the licence
 * texts that ship with it. The version on screen is traced back to the build properties, which are
 * found by walking up from the test's output folder. The panels are opened and closed by keys and
 * clicks on a running menu, and the credits are compared with the notices file beside the
 * binaries.
 */
using System.Xml.Linq;
using Roarshambo.Engine.Hosting;
using Roarshambo.Game.data;
using Roarshambo.Game.desktop;
using Roarshambo.Game.Tests.Menu;

namespace Roarshambo.Game.Tests.Desktop;

public class CreditsAndVersionTests
{
    /// <summary>The version set once, in the build properties at the repository's root.</summary>
    private static string VersionInBuildProperties()
    {
        // Climbs from the output folder until it meets the folder with the solution file. Parent
        // is null above the root, which ends the loop, and the check after it then fails with a
        // clear message.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Roarshambo.slnx")))
        {
            dir = dir.Parent;
        }
        dir.ShouldNotBeNull("the tests run from inside the repository");
        var props = XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props"));
        // Single throws if there is no Version element or more than one, so a second version in
        // that file fails the test.
        return props.Descendants("Version").Single().Value;
    }

    [Fact]
    public void TheMenuCornerAndTheSettingsPanelShowTheVersionFromTheBuildProperties()
    {
        // Ties the constant to the build file first, so the two texts below can be compared with
        // the constant.
        GameVersion.Number.ShouldBe(VersionInBuildProperties());
        using var menu = new MenuRun();
        menu.Host.IsVisible(MenuDesktop.VersionLabelName).ShouldBeTrue();
        menu.Text(MenuDesktop.VersionLabelName).ShouldBe("v" + GameVersion.Number);
        menu.Host.PressKey(Key.O);
        menu.Text("txt_settings_version").ShouldBe("Roarshambo " + GameVersion.Number);
    }

    [Fact]
    public void CreditsOpenFromTheSettingsAndEscClosesOnlyTheTopPanel()
    {
        using var menu = new MenuRun();
        menu.Host.PressKey(Key.O);
        menu.Click("btn_credits").ShouldBeTrue();
        menu.Host.IsVisible(CreditsPanel.ObjectName).ShouldBeTrue();
        // Under the credits the settings take no clicks.
        menu.Click("btn_reduce_motion").ShouldBeFalse();

        menu.Host.PressKey(Key.Escape);
        menu.Host.IsVisible(CreditsPanel.ObjectName).ShouldBeFalse();
        menu.Host.IsVisible(SettingsPanel.ObjectName).ShouldBeTrue("Esc closes the credits, then the settings");
        menu.Host.PressKey(Key.C);
        menu.Host.IsVisible(CreditsPanel.ObjectName).ShouldBeTrue("C opens them from the settings too");
        // Two panels are open, so two presses are needed: the first closes the credits and the
        // second the settings. Neither may go on to ask the game to quit.
        menu.Host.PressKey(Key.Escape);
        menu.Host.PressKey(Key.Escape);
        menu.Host.IsVisible(SettingsPanel.ObjectName).ShouldBeFalse();
        menu.World.QuitRequested.ShouldBeFalse();
    }

    [Fact]
    public void EveryShippedComponentInTheCreditsIsInTheNoticesFile()
    {
        // These are read from the output folder, so the build has to copy the notices and licences
        // there.
        var notices = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "THIRD-PARTY-NOTICES.md"));
        File.Exists(Path.Combine(AppContext.BaseDirectory, "LICENSE")).ShouldBeTrue("our own licence ships beside the game");
        File.Exists(Path.Combine(AppContext.BaseDirectory, "licenses", "DejaVu-LICENSE.txt")).ShouldBeTrue("the font's licence ships with it");
        // Each name must head a section in the notices and be part of a name in
        // CreditsPanel.Parts. A newly shipped component has to be added in both places, and here
        // to be checked.
        foreach (var name in (string[])["raylib", "GLFW", "miniaudio", "Raylib-cs", "System.CommandLine", ".NET", "DejaVu Sans Bold"])
        {
            notices.ShouldContain("## " + name, Case.Sensitive, $"{name} needs its licence text in the notices");
            CreditsPanel.Parts.ShouldContain(p => p.Name.Contains(name, StringComparison.Ordinal), $"{name} should be credited on screen");
        }
    }
}
