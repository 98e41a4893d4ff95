/*
 * Checks how controller mapping text is filtered line by line, and what happens when the file is
 * absent. The parsing tests pass text and a fresh problem list to Parse, then look at both
 * results: the lines it returns and the reasons it adds for those it drops. Apply is given only a
 * path that does not exist, so nothing here needs an open window.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Raylib;

namespace Roarshambo.Window.Tests;

/// <summary>Controller mapping files are outside input: only well-formed lines reach the window library.</summary>
public class GamepadMappingTests
{
    /// <summary>
    /// Covers the binding forms that must pass: buttons, hat directions 1, 2, 4 and 8, whole axes,
    /// a half axis (+a5) and an inverted one (a4~).
    /// </summary>
    private const string Good = "0300000012340000abcd000001000000,Test Pad,a:b0,b:b1,x:b2,y:b3,back:b6,start:b7,leftshoulder:b4,rightshoulder:b5,dpup:h0.1,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,leftx:a0,lefty:a1,lefttrigger:a2,righttrigger:+a5,righty:a4~,platform:Linux,";

    [Fact]
    public void WellFormedLinesPassAndCommentsAreIgnored()
    {
        var problems = new List<string>();
        // The second copy ends without its comma and the first with a carriage return, yet both
        // must come back ending in a comma. The repeated GUID does not drop either copy.
        var lines = GamepadMappings.Parse("# a comment\n\n" + Good + "\r\n" + Good.TrimEnd(','), problems);

        problems.ShouldBeEmpty();
        lines.Count.ShouldBe(2);
        lines.ShouldAllBe(l => l.EndsWith(','));
    }

    /// <summary>
    /// The second argument is a fragment of the expected reason. U+0663 counts as a digit for
    /// char.IsDigit but is not ASCII, so a check built on that method would let it through.
    /// </summary>
    [Theory]
    [InlineData("030000001234,Short GUID,a:b0", "GUID")]
    [InlineData("0300000012340000abcd000001000000,,a:b0", "name")]
    [InlineData("0300000012340000abcd000001000000,Pad", "binding")]
    [InlineData("0300000012340000abcd000001000000,Pad,jump:b0", "unknown element")]
    [InlineData("0300000012340000abcd000001000000,Pad,a:b0;rm -rf", "not a button")]
    [InlineData("0300000012340000abcd000001000000,Pad,a:h0.3", "not a button")]
    [InlineData("0300000012340000abcd000001000000,Pad,a:h0.16", "not a button")]
    [InlineData("0300000012340000abcd000001000000,Pad,a:h.1", "not a button")]
    [InlineData("0300000012340000abcd000001000000,Pad,a:a1234", "not a button")]
    [InlineData("0300000012340000abcd000001000000,Pad,a:a~", "not a button")]
    [InlineData("0300000012340000abcd000001000000,Pad,a:+b1", "not a button")]
    [InlineData("0300000012340000abcd000001000000,Pad,a:b", "not a button")]
    [InlineData("0300000012340000abcd000001000000,Pad,a:b\u0663", "not a button")]
    [InlineData("0300000012340000abcd00000100000g,Pad,a:b0", "GUID")]
    [InlineData("0300000012340000abcd000001000000,Pad,a:b0,platform:Amiga", "platform")]
    [InlineData("0300000012340000abcd000001000000,Pad,a", "element:binding")]
    public void BadLinesAreSkippedWithAReason(string line, string reason)
    {
        var problems = new List<string>();
        var lines = GamepadMappings.Parse(Good + "\n" + line + "\n", problems);

        // A bad line costs only itself: the good line before it survives unchanged.
        lines.ShouldBe([Good]);
        problems.Count.ShouldBe(1);
        problems[0].ShouldStartWith("line 2: ");
        problems[0].ShouldContain(reason);
    }

    [Fact]
    public void MissingFilesAreSkippedWithoutTouchingTheLibrary()
    {
        using var log = new Log { EchoToConsole = false };
        // A missing file counts as zero mappings and logs no error.
        GamepadMappings.Apply(log, [Path.Combine(Path.GetTempPath(), "no-such-folder-roarshambo", GamepadMappings.FileName)]).ShouldBe(0);
        log.ErrorCount.ShouldBe(0);
    }

    [Fact]
    public void TheShippedFileIsWellFormed()
    {
        var problems = new List<string>();
        // Five levels up lead from the build output folder to the repository root, so moving the
        // project or its output breaks this path.
        var shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Game", "content", GamepadMappings.FileName);
        GamepadMappings.Parse(File.ReadAllText(shipped), problems);
        problems.ShouldBeEmpty();
    }
}
